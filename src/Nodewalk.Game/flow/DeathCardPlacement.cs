namespace Nodewalk.Game.Flow;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>
/// Puts the death card at the side of the screen away from the character when the death panel opens, so the
/// spot where it died stays in view (the camera frames the level, it does not centre the character).
/// </summary>
public class DeathCardPlacement : Behaviour
{
    public const float EDGE_MARGIN = 50f;

    public RectTransform card = null!;
    public GameObject character = null!;
    /// <summary>The card's height above the middle of the screen, in UI units.</summary>
    public float lift = -30f;

    /// <summary>The card stands at the left half of the screen (else the right).</summary>
    public bool OnLeft { get; private set; }

    protected override void OnEnable() => Place();

    public void Place()
    {
        if (CanvasFit.IsPortraitShape)
        {
            // A tall window: above or below the character instead, across the middle.
            bool low = CharacterHigh();
            OnLeft = false;
            float y = card.SizeDelta.Y / 2f + EDGE_MARGIN + 120f;
            card.Anchor(new Vector2(0.5f, low ? 0f : 1f), card.SizeDelta, new Vector2(0f, low ? y : -y));
            card.Pivot = new Vector2(0.5f, 0.5f);
            return;
        }
        OnLeft = CharacterOnRight();
        float x = card.SizeDelta.X / 2f + EDGE_MARGIN;
        card.Anchor(new Vector2(OnLeft ? 0f : 1f, 0.5f), card.SizeDelta, new Vector2(OnLeft ? x : -x, lift));
        card.Pivot = new Vector2(0.5f, 0.5f);
    }

    private bool CharacterHigh()
    {
        var cam = Camera.Main;
        if (cam is null || EngineObject.IsNull(character)) return false;
        var v = cam.WorldToViewportPoint(character.Transform.Position);
        return v.Z > 0f && v.Y > 0.5f;
    }

    private bool CharacterOnRight()
    {
        var cam = Camera.Main;
        if (cam is null || EngineObject.IsNull(character)) return false;
        var v = cam.WorldToViewportPoint(character.Transform.Position);
        return v.Z > 0f && v.X > 0.5f;
    }
}
