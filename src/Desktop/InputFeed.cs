using System.Numerics;
using Quor.Platform;
using Raylib_cs;

namespace Quor.Desktop;

/// <summary>Turns raylib's mouse and keyboard state into the engine's input events, once a frame.</summary>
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
    ];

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
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) engine.Enqueue(new InputEvent(InputKind.PointerDown, p));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) engine.Enqueue(new InputEvent(InputKind.PointerUp, p));

        foreach (var (from, to) in keys)
        {
            if (Raylib.IsKeyPressed(from)) engine.Enqueue(new InputEvent(InputKind.KeyDown, Key: to));
            if (Raylib.IsKeyReleased(from)) engine.Enqueue(new InputEvent(InputKind.KeyUp, Key: to));
        }
        // Tab moves the keyboard focus on, Shift+Tab back.
        if (Raylib.IsKeyPressed(KeyboardKey.Tab))
        {
            bool back = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            engine.Enqueue(new InputEvent(InputKind.KeyDown, Key: back ? Key.BackTab : Key.Tab));
        }
    }
}
