/*
 * Pairs a time in seconds with the slot colour reached then.
 */
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.Skeletons;

public readonly record struct ColorKey(float Time, Color Color);
