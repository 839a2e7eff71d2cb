using System.Numerics;
using Quor.Platform;
using Raylib_cs;

namespace Quor.Desktop;

/// <summary>
/// Turns raylib's mouse, keyboard and gamepads into the engine's input events, once a frame. Key presses
/// are latched: raylib queues every press as it happens, so a tap that is pressed and released between
/// two frames still counts, once, although by the time of the frame the key already reads as up. The
/// gamepads are read afresh each frame, every slot raylib has, so a pad plugged in mid-game just works;
/// <see cref="GamepadMapper"/> says what they mean.
/// </summary>
internal sealed class InputFeed
{
    private static readonly (KeyboardKey From, Key To)[] keys =
    [
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R), (KeyboardKey.M, Key.M), (KeyboardKey.H, Key.H),
        (KeyboardKey.One, Key.One), (KeyboardKey.Two, Key.Two), (KeyboardKey.Three, Key.Three),
        (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F),
        (KeyboardKey.G, Key.G), (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K),
        (KeyboardKey.L, Key.L), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O), (KeyboardKey.Q, Key.Q),
        (KeyboardKey.T, Key.T), (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
        (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Zero), (KeyboardKey.Four, Key.Four), (KeyboardKey.Five, Key.Five), (KeyboardKey.Six, Key.Six),
        (KeyboardKey.Seven, Key.Seven), (KeyboardKey.Eight, Key.Eight), (KeyboardKey.Nine, Key.Nine),
    ];

    /// <summary>How many gamepads raylib follows at once.</summary>
    private const int PadSlots = 4;

    private static readonly (GamepadButton From, PadButtons To)[] padButtons =
    [
        (GamepadButton.LeftFaceUp, PadButtons.Up), (GamepadButton.LeftFaceDown, PadButtons.Down),
        (GamepadButton.LeftFaceLeft, PadButtons.Left), (GamepadButton.LeftFaceRight, PadButtons.Right),
        (GamepadButton.RightFaceDown, PadButtons.A), (GamepadButton.RightFaceRight, PadButtons.B),
        (GamepadButton.MiddleRight, PadButtons.Start),
        (GamepadButton.LeftTrigger1, PadButtons.LeftShoulder), (GamepadButton.RightTrigger1, PadButtons.RightShoulder),
    ];

    private readonly GamepadMapper pad = new();
    private readonly List<InputEvent> padEvents = new();

    /// <summary>Whether the engine was last told that each key of the table is down.</summary>
    private readonly bool[] told = new bool[keys.Length];
    /// <summary>Keys the window took for itself (the Enter of Alt+Enter): the game hears nothing of them until they are let go.</summary>
    private readonly bool[] windowsOwn = new bool[keys.Length];
    private Vector2 lastPointer = new(float.NaN);

    public void Feed(Engine engine)
    {
        // raylib measures from the top-left corner; the game's screen starts at the bottom-left.
        var raw = Raylib.GetMousePosition();
        var p = new Vector2(raw.X, Screen.Height - raw.Y);
        if (p != lastPointer)
        {
            lastPointer = p;
            engine.Enqueue(new InputEvent(InputKind.PointerMove, p));
        }
        // raylib keeps no queue of mouse buttons, only their state at each poll of the window.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) engine.Enqueue(new InputEvent(InputKind.PointerDown, p));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) engine.Enqueue(new InputEvent(InputKind.PointerUp, p));

        for (int code; (code = Raylib.GetKeyPressed()) != 0;)
        {
            if ((KeyboardKey)code == KeyboardKey.Tab)
            {
                // Tab moves the keyboard focus on, Shift+Tab back; it is only ever pressed.
                bool back = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
                engine.Enqueue(new InputEvent(InputKind.KeyDown, Key: back ? Key.BackTab : Key.Tab));
                continue;
            }
            int i = IndexOf((KeyboardKey)code);
            if (i < 0 || windowsOwn[i]) continue;
            if (told[i]) Tell(engine, i, false); // released and pressed again between two frames
            Tell(engine, i, true);
        }
        // What the queue cannot say: releases, and a press it had no room for.
        for (int i = 0; i < keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(keys[i].From);
            if (windowsOwn[i]) windowsOwn[i] = down;
            else if (down != told[i]) Tell(engine, i, down);
        }

        pad.Map(ReadPads(), padEvents);
        foreach (var e in padEvents) engine.Enqueue(e);
        padEvents.Clear();
    }

    /// <summary>Every pad plugged in, as one: the buttons held on any, and the stick pushed furthest.</summary>
    private static PadState ReadPads()
    {
        var held = PadButtons.None;
        var stick = Vector2.Zero;
        for (int i = 0; i < PadSlots; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            foreach (var (from, to) in padButtons)
                if (Raylib.IsGamepadButtonDown(i, from)) held |= to;
            // raylib's stick reads down as positive; the game's up is up.
            var s = new Vector2(Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY));
            if (s.LengthSquared() > stick.LengthSquared()) stick = s;
        }
        return new PadState(held, stick);
    }

    /// <summary>Keeps <paramref name="key"/>, just pressed for a window shortcut, from the game until it is released.</summary>
    public void LeaveToWindow(KeyboardKey key)
    {
        int i = IndexOf(key);
        if (i >= 0 && !told[i]) windowsOwn[i] = true;
    }

    private void Tell(Engine engine, int i, bool down)
    {
        told[i] = down;
        engine.Enqueue(new InputEvent(down ? InputKind.KeyDown : InputKind.KeyUp, Key: keys[i].To));
    }

    private static int IndexOf(KeyboardKey key)
    {
        for (int i = 0; i < keys.Length; i++)
            if (keys[i].From == key) return i;
        return -1;
    }
}
