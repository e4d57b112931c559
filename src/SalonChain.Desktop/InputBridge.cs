using System.Numerics;
using Raylib_cs;
using SalonChain.Runtime.Core;

namespace SalonChain.Desktop;

/// <summary>The mouse becomes finger 0 and keys become named key events, through the engine's input queue.</summary>
internal sealed class InputBridge
{
    public const int MouseFinger = 0;

    private static readonly (KeyboardKey Key, string Name)[] s_keys = BuildKeys();
    private bool m_down;
    private Vector2 m_last;

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Escape, "Escape"), (KeyboardKey.Space, "Space"), (KeyboardKey.Enter, "Enter"), (KeyboardKey.KpEnter, "Enter"),
            (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.Tab, "Tab"),
            (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"), (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"),
        };
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
        {
            list.Add((k, ((char)('A' + (k - KeyboardKey.A))).ToString()));
        }
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++)
        {
            list.Add((k, "D" + (k - KeyboardKey.Zero)));
        }
        for (var k = KeyboardKey.F1; k <= KeyboardKey.F12; k++)
        {
            list.Add((k, "F" + (k - KeyboardKey.F1 + 1)));
        }
        return list.ToArray();
    }

    /// <summary>Queues this frame's mouse and key changes; call before the engine's tick.</summary>
    public void Poll(Engine engine)
    {
        var input = engine.Input;
        var pos = Raylib.GetMousePosition();
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A quick click can go down and up between two frames: the edge flags still show it.
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (!m_down && (held || pressed))
        {
            input.QueueFingerDown(MouseFinger, pos);
            m_down = true;
        }
        else if (m_down && held && pos != m_last)
        {
            input.QueueFingerMove(MouseFinger, pos);
        }
        if (m_down && (!held || (released && !pressed)))
        {
            input.QueueFingerUp(MouseFinger, pos);
            m_down = false;
        }
        m_last = pos;

        foreach (var (key, name) in s_keys)
        {
            if (Raylib.IsKeyPressed(key))
            {
                input.QueueKeyDown(name);
            }
            else if (Raylib.IsKeyReleased(key))
            {
                input.QueueKeyUp(name);
            }
        }
    }

    /// <summary>Focus went away: the engine has cancelled the fingers, so a later release must not lift one.</summary>
    public void Forget() => m_down = false;
}
