/*
 * Pairs engine keys with MonoGame keys in one table, built when the type is initialised and then
 * shared by its readers. Runs of keys are paired by adding one offset to both enums, the rest by
 * name.
 */
using MarbleMischief.Engine.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace MarbleMischief.Desktop.Host;

/// <summary>MonoGame's keys for each engine key.</summary>
internal static class KeyMap
{
    public static readonly (Key Key, XnaKeys Xna)[] Pairs = Build();

    private static (Key, XnaKeys)[] Build()
    {
        var pairs = new List<(Key, XnaKeys)>();
        // Needs both enums to list the letters consecutively in the same order: at i = 3,
        // XnaKeys.A + 3 is XnaKeys.D, so Key.A + 3 must be the engine's D.
        for (var i = 0; i < 26; i++) pairs.Add((Key.A + i, XnaKeys.A + i));
        for (var i = 0; i < 10; i++)
        {
            pairs.Add((Key.D0 + i, XnaKeys.D0 + i));
            pairs.Add((Key.NumPad0 + i, XnaKeys.NumPad0 + i));
        }
        pairs.Add((Key.Space, XnaKeys.Space));
        pairs.Add((Key.Enter, XnaKeys.Enter));
        pairs.Add((Key.Escape, XnaKeys.Escape));
        pairs.Add((Key.Backspace, XnaKeys.Back));
        pairs.Add((Key.Tab, XnaKeys.Tab));
        pairs.Add((Key.Left, XnaKeys.Left));
        pairs.Add((Key.Right, XnaKeys.Right));
        pairs.Add((Key.Up, XnaKeys.Up));
        pairs.Add((Key.Down, XnaKeys.Down));
        for (var i = 0; i < 12; i++) pairs.Add((Key.F1 + i, XnaKeys.F1 + i));
        // Main-row minus and plus; the keypad's have pairs of their own below.
        pairs.Add((Key.Minus, XnaKeys.OemMinus));
        pairs.Add((Key.Plus, XnaKeys.OemPlus));
        pairs.Add((Key.NumPadSubtract, XnaKeys.Subtract));
        pairs.Add((Key.NumPadAdd, XnaKeys.Add));
        pairs.Add((Key.LeftAlt, XnaKeys.LeftAlt));
        pairs.Add((Key.RightAlt, XnaKeys.RightAlt));
        pairs.Add((Key.Delete, XnaKeys.Delete));
        return [.. pairs];
    }
}
