using System.Numerics;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bowling.Engine.Raylib;

/// <summary>Reads the window's mouse, keys and typed text for the runtime; the pointer's origin is moved to the bottom-left.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private readonly HashSet<Key> held = new();
    private readonly StringBuilder typed = new();
    private bool hadFocus;

    /// <summary>
    /// The window is minimised, or lost the focus it once had. A window that never had focus (a
    /// display without a window manager) does not count as suspended, or it would start paused.
    /// </summary>
    public bool Suspended
    {
        get
        {
            if (Rl.IsWindowMinimized()) return true;
            bool focused = Rl.IsWindowFocused();
            hadFocus |= focused;
            return hadFocus && !focused;
        }
    }

    /// <summary>Height of the pointer's coordinate space, whatever the window's size.</summary>
    public const float LogicalHeight = 1080f;

    public void Poll(ref InputSnapshot snapshot)
    {
        int width = Rl.GetScreenWidth(), height = Rl.GetScreenHeight();
        var mouse = Rl.GetMousePosition();
        // The game measures strokes in pixels of a full-HD touch surface; a smaller window reports
        // its pointer on that scale so a drag up the whole window gives the same power.
        float scale = height > 0 ? LogicalHeight / height : 1f;
        snapshot.PointerPosition = new Vector2(mouse.X, height - mouse.Y) * scale;
        snapshot.PrimaryDown = Rl.IsMouseButtonDown(MouseButton.Left);
        snapshot.SecondaryDown = Rl.IsMouseButtonDown(MouseButton.Right);
        snapshot.MiddleDown = Rl.IsMouseButtonDown(MouseButton.Middle);
        snapshot.ScrollDelta = Rl.GetMouseWheelMove();
        snapshot.ScreenWidth = (int)MathF.Round(width * scale);
        snapshot.ScreenHeight = (int)MathF.Round(height * scale);

        held.Clear();
        for (int i = 0; i < KeyMap.Length; i++)
            if (Rl.IsKeyDown(KeyMap[i].Raylib)) held.Add(KeyMap[i].Key);
        snapshot.KeysHeld = held;

        typed.Clear();
        for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
            if (Rune.IsValid(c)) typed.Append(new Rune(c).ToString());
        // Only a frame with typing makes a string.
        snapshot.TypedText = typed.Length > 0 ? typed.ToString() : null;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        ]);
        return map.ToArray();
    }
}
