/*
 * Gives the UI tests a harness with a loaded scene, plus helpers to place controls by their centre
 * and compare rects. A derived constructor runs after the scene is loaded and can create UI
 * straight away. Dispose shuts the harness down after each test.
 */
using System.Numerics;

namespace Nodewalk.Engine.Tests;

/// <summary>A running world with one empty scene and a 1920x1080 screen, so one UI unit is one pixel.</summary>
public abstract class UIFixture : IDisposable
{
    protected readonly Harness h = new();

    protected UIFixture(int width = 1920, int height = 1080)
    {
        h.World.Screen.Width = width;
        h.World.Screen.Height = height;
        h.Register("Main", _ => { });
        h.Load("Main");
    }

    public void Dispose() => h.Dispose();

    protected UiSystem Ui => h.World.Ui;
    protected InputState In => h.World.Input;

    /// <summary>
    /// Anchoring at zero makes the position the lower left corner, hence half the size is taken
    /// off: centre 500 and size 100 start at 450. With a journal, each click appends the button's
    /// name.
    /// </summary>
    protected static Button MakeButton(Transform parent, string name, Vector2 centre, Vector2 size, List<string>? journal = null)
    {
        var b = UiFactory.CreateButton(name, parent);
        b.RectTransform.Anchor(Vector2.Zero, size, centre - size / 2);
        if (journal is not null) b.OnClick.AddListener(() => journal.Add(name));
        return b;
    }

    protected static Image MakeImage(Transform parent, string name, Vector2 centre, Vector2 size, bool raycastTarget = true)
    {
        var img = UiFactory.CreateImage(name, parent);
        img.RectTransform.Anchor(Vector2.Zero, size, centre - size / 2);
        img.RaycastTarget = raycastTarget;
        return img;
    }

    /// <summary>
    /// Each component may differ by tol on its own. A NaN fails, since comparisons with NaN are
    /// false.
    /// </summary>
    protected static void AssertRect(Rect expected, Rect actual, float tol = 1e-3f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol
            && MathF.Abs(expected.Width - actual.Width) <= tol && MathF.Abs(expected.Height - actual.Height) <= tol,
            $"expected {expected}, got {actual}");
    }
}
