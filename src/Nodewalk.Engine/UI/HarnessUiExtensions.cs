using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>Pointer and key gestures for tests, each a few whole frames.</summary>
public static class HarnessUiExtensions
{
    /// <summary>The first active and enabled button of that name under <paramref name="root"/>; the error lists the active ones.</summary>
    public static Button ActiveButton(this GameObject root, string name)
    {
        var all = new List<Button>();
        root.GetComponentsInChildren(all);
        return all.FirstOrDefault(b => b.Name == name && b.IsActiveAndEnabled)
            ?? throw new InvalidOperationException($"No active button '{name}'; active: {string.Join(", ", all.Where(b => b.IsActiveAndEnabled).Select(b => b.Name))}");
    }

    public static bool HasActiveButton(this GameObject root, string name)
    {
        var all = new List<Button>();
        root.GetComponentsInChildren(all);
        return all.Any(b => b.Name == name && b.IsActiveAndEnabled);
    }

    /// <summary>A finger down this frame and up the next: two steps.</summary>
    public static void Tap(this Harness h, Vector2 screenPos)
    {
        var input = h.World.Input;
        int finger = FreeFinger(input);
        input.BeginTouch(finger, screenPos);
        h.Step();
        input.EndTouch(finger, screenPos);
        h.Step();
    }

    /// <summary>Taps the centre of the button; throws if a tap there would not reach it.</summary>
    public static void TapButton(this Harness h, Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (button.IsDestroyed) throw new InvalidOperationException($"Button '{button.Name}' is destroyed");
        if (!button.IsActiveAndEnabled)
            throw new InvalidOperationException($"Button '{button.Name}' is not active and enabled, so no tap can reach it");
        var p = button.GetScreenRect().Center;
        var ui = h.World.Ui;
        var at = ui.SelectableAt(p);
        if (at != button)
        {
            var hit = ui.HitTest(p);
            string what = hit is null
                ? "no touch target is there"
                : at is null
                    ? $"'{hit.Name}' ({hit.GetType().Name}) is the topmost touch target there and leads to no control"
                    : $"'{hit.Name}' ({hit.GetType().Name}) is the topmost touch target there and leads to '{at.Name}' ({at.GetType().Name})";
            throw new InvalidOperationException($"Button '{button.Name}' cannot be tapped at ({p.X:0.#}, {p.Y:0.#}): {what}");
        }
        h.Tap(p);
    }

    /// <summary>
    /// A finger down at <paramref name="from"/> (Began), moved over <paramref name="frames"/> frames to
    /// <paramref name="to"/> (Moved), then lifted (Ended): frames + 2 steps.
    /// </summary>
    public static void Swipe(this Harness h, Vector2 from, Vector2 to, int frames = 5)
    {
        if (frames < 1) frames = 1;
        var input = h.World.Input;
        int finger = FreeFinger(input);
        input.BeginTouch(finger, from);
        h.Step();
        for (int i = 1; i <= frames; i++)
        {
            input.MoveTouch(finger, Vector2.Lerp(from, to, (float)i / frames));
            h.Step();
        }
        input.EndTouch(finger, to);
        h.Step();
    }

    /// <summary>Key down for one frame, up in the next: two steps.</summary>
    public static void PressKey(this Harness h, KeyCode key)
    {
        h.World.Input.SetKey(key, true);
        h.Step();
        h.World.Input.SetKey(key, false);
        h.Step();
    }

    /// <summary>Centre of the object's screen rectangle.</summary>
    public static Vector2 ScreenPointOf(this Harness h, RectTransform rect) => rect.GetScreenRect().Center;

    private static int FreeFinger(InputState input)
    {
        int id = 0;
        while (input.IndexOfFinger(id) >= 0) id++;
        return id;
    }
}
