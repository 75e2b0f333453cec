using System.Numerics;

namespace Nodewalk.Engine;

public enum CanvasRenderMode { ScreenSpaceOverlay }

public enum CanvasScaleMode
{
    /// <summary>One UI unit is <see cref="Canvas.ConstantScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>Scaled from <see cref="Canvas.ReferenceResolution"/> to the screen, blending width and height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Root of a UI tree drawn over the game. A canvas with no canvas above it covers the whole screen; one nested
/// in another is laid out like any rect and only adds that switching it off hides its subtree.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);
    /// <summary>0 scales with the width only, 1 with the height only.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public float ConstantScaleFactor { get; set; } = 1f;
    /// <summary>Root canvases draw in ascending order; a higher one is on top and takes touches first.</summary>
    public int SortingOrder { get; set; }

    internal long Sequence;

    /// <summary>Screen pixels per UI unit for the current screen size.</summary>
    public float ScaleFactor => ComputeScaleFactor(World.Current.Screen.Width, World.Current.Screen.Height);

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor;
        var r = ReferenceResolution;
        if (screenWidth <= 0 || screenHeight <= 0 || r.X <= 0 || r.Y <= 0) return 1f;
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        // Blended in log space so that doubling one side and halving the other cancel out.
        float lw = MathF.Log(screenWidth / r.X), lh = MathF.Log(screenHeight / r.Y);
        return MathF.Exp(lw + (lh - lw) * m);
    }

    /// <summary>No enabled or disabled canvas on any ancestor.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The canvas at the top of this one's chain (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    protected internal override void OnEnable() => World.Current.Ui.Register(this);
    protected internal override void OnDisable() => World.Current.Ui.Unregister(this);
}

/// <summary>Fades, locks or lets touches through a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic below.</summary>
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>Off: the controls below do not react (and show their disabled tint).</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Off: touches pass through the graphics below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one have no effect below it.</summary>
    public bool IgnoreParentGroups { get; set; }
}
