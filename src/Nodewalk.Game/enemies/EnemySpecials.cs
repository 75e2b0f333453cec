namespace Nodewalk.Game.Enemies;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;

/// <summary>The caster's charged special shot: a big slow orb cast from beyond its normal reach after a warning.</summary>
public static class EnemySpecials
{
    public const float BONUS_RANGE = 6f;
    public const float COOLDOWN = 4f;
    public const float CAST_TIME = 1f;

    public static AutomaticAttackBehavior AddSpecialShot(GameObject caster, EnemyLooks.Look look, int damage, int uses, SoundLibrary? sounds)
    {
        var special = caster.AddComponent<AutomaticAttackBehavior>();
        special.bonusRange = BONUS_RANGE;
        special.cooldown = COOLDOWN;
        special.castTime = CAST_TIME;
        special.numberOfUses = uses;
        special.initObject = EnemyLooks.Marker(look.Glow);
        special.attackObject = EnemyLooks.Shot("SpecialShot", look.Glow, damage, 7f, 15f, PrimitiveShape.Sphere, 0.9f, lift: 1f);
        return special;
    }
}
