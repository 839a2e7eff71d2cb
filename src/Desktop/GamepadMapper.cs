using System.Numerics;
using Quor.Platform;

namespace Quor.Desktop;

/// <summary>The buttons of a gamepad that the game listens to, named as on a standard (Xbox-style) pad.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    Up = 1 << 0, Down = 1 << 1, Left = 1 << 2, Right = 1 << 3, // the d-pad
    A = 1 << 4,
    B = 1 << 5,
    Start = 1 << 6,
    LeftShoulder = 1 << 7,
    RightShoulder = 1 << 8,
}

/// <summary>One reading of the gamepads: the buttons held, and the left stick (x to the right, y up, each from -1 to 1).</summary>
public readonly record struct PadState(PadButtons Buttons, Vector2 Stick = default);

/// <summary>
/// Turns readings of the gamepad into the keys the game already answers, so that every screen takes a
/// pad the way it takes the keyboard: the d-pad and the left stick are the four steps (they step the
/// hero, and in the menus move the focus), A is Enter (start, confirm, press the focused button), B is
/// Escape (back, close the open panel), Start is the pause and the shoulder buttons are the two items.
/// The steps, the pause and the items send the first key the player has bound to them.
/// Held is held: a direction kept pushed walks on as a held arrow key does, until it is let go.
/// </summary>
public sealed class GamepadMapper
{
    /// <summary>
    /// The stick steps once per push: pushed this far it holds its direction down, and it lets go only
    /// once it falls back inside <see cref="DeadZone"/> along that direction. The gap between the two
    /// keeps a worn or wobbling stick from stepping twice, and a resting one from stepping at all.
    /// </summary>
    public const float PushedAt = 0.55f;

    public const float DeadZone = 0.3f;

    /// <summary>Each button's action, or the menu key it is (A and B).</summary>
    private static readonly (PadButtons Button, GameAction Action, Key Key)[] buttons =
    [
        (PadButtons.Up, GameAction.Up, Key.None), (PadButtons.Down, GameAction.Down, Key.None),
        (PadButtons.Left, GameAction.Left, Key.None), (PadButtons.Right, GameAction.Right, Key.None),
        (PadButtons.A, GameAction.None, Key.Enter), (PadButtons.B, GameAction.None, Key.Escape), (PadButtons.Start, GameAction.Pause, Key.None),
        (PadButtons.LeftShoulder, GameAction.ItemOne, Key.None), (PadButtons.RightShoulder, GameAction.ItemTwo, Key.None),
    ];

    /// <summary>The way the stick holds down (as an arrow), or <see cref="Key.None"/>.</summary>
    private Key stick;

    /// <summary>The keys the game was last told are down, one bit per <see cref="Key"/>.</summary>
    private ulong told;

    /// <summary>
    /// Adds to <paramref name="into"/> the key events that take the game from what it was last told to
    /// <paramref name="pad"/>: releases first, so that a d-pad rolled from one way to the next never
    /// holds two arrows at once.
    /// </summary>
    public void Map(PadState pad, List<InputEvent> into)
    {
        var bindings = KeyBindings.Current;
        stick = StickDirection(pad.Stick);
        ulong held = Bit(Step(stick, bindings));
        foreach (var (button, action, key) in buttons)
            if ((pad.Buttons & button) != 0) held |= Bit(action == GameAction.None ? key : bindings.First(action));
        ulong released = told & ~held, pressed = held & ~told;
        told = held;
        Tell(released, InputKind.KeyUp, into);
        Tell(pressed, InputKind.KeyDown, into);
    }

    private Key StickDirection(Vector2 s)
    {
        if (stick != Key.None && Vector2.Dot(s, Direction(stick)) >= DeadZone) return stick;
        if (!(s.LengthSquared() >= PushedAt * PushedAt)) return Key.None; // also a stick that reads NaN
        if (MathF.Abs(s.X) >= MathF.Abs(s.Y)) return s.X > 0f ? Key.Right : Key.Left;
        return s.Y > 0f ? Key.Up : Key.Down;
    }

    private static Key Step(Key arrow, KeyBindings bindings) => arrow switch
    {
        Key.Up => bindings.First(GameAction.Up),
        Key.Down => bindings.First(GameAction.Down),
        Key.Left => bindings.First(GameAction.Left),
        Key.Right => bindings.First(GameAction.Right),
        _ => Key.None,
    };

    private static Vector2 Direction(Key arrow) => arrow switch
    {
        Key.Up => Vector2.UnitY,
        Key.Down => -Vector2.UnitY,
        Key.Left => -Vector2.UnitX,
        _ => Vector2.UnitX,
    };

    // The keyboard's keys are fewer than 64, so one long word holds them all.
    private static ulong Bit(Key key) => key == Key.None ? 0ul : 1ul << (int)key;

    private static void Tell(ulong keys, InputKind kind, List<InputEvent> into)
    {
        for (int k = 1; k < 64; k++)
            if ((keys & (1ul << k)) != 0) into.Add(new InputEvent(kind, Key: (Key)k));
    }
}
