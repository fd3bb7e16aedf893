/*
 * Holds one world-space sphere, which DrawListBuilder draws as a ring sprite.
 */
using System.Numerics;

namespace MarbleMischief.Engine.Rendering;

public readonly record struct DebugSphere(Vector3 Center, float Radius, Color Color);
