/*
 * Builds the boss fights of a level as one step of the level build. MakeBosses walks the model's
 * boss objects and, for each, creates the fight's parts through BossFactory, records them in the
 * shared piece-to-object table and hangs the objects that undo the fight under the boss's sector
 * area. Respawned finishes the bosses that stand in the scene from the start. Woken is read later,
 * when triggers are made, so bosses must be built before triggers but after the doors, bridges and
 * lamps they toggle.
 */
namespace Nodewalk.Game.Level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Bosses;
using Nodewalk.Game.Enemies;

public static partial class LevelBuilder
{
    public const string BossMusicName = "BossMusic";

    private sealed partial class Run
    {
        /// <summary>What a trigger wakes besides the piece itself (a boss's music).</summary>
        private readonly Dictionary<LevelPiece, GameObject> alsoWoken = new();

        /// <summary>
        /// Called for the first piece of each object a trigger wakes. The lookup in the table
        /// throws if that piece has not been made yet, which is why the build order matters here.
        /// </summary>
        private IEnumerable<GameObject> Woken(LevelPiece p)
        {
            yield return made[p];
            if (alsoWoken.TryGetValue(p, out var extra)) yield return extra;
        }

        /// <summary>
        /// Each boss with its props, its music, and in its sector's memory what puts the fight back: the boss
        /// asleep in its place (or, for the monkey, gone until the next entry), its robots, the doors its death
        /// opened, and the level's music.
        /// </summary>
        private void MakeBosses(Transform utility)
        {
            // Child 2 is the music only because the build adds grid, path requests and music in
            // that order; inserting a child before it breaks this line.
            var levelMusic = utility.GetChild(2).GameObject.GetComponent<CampaignMusic>();
            foreach (var o in m.Objects)
            {
                if (o.Kind != PieceKind.Boss) continue;
                var p = o.Pieces[0];
                var kind = o.Boss!.Value;
                var area = areas[p.Sector];
                var pos = At(p.Cell);
                float yaw = o.Facing.Yaw();
                // A BossHP of zero or less means the level gives none, so the kind's default
                // applies.
                int hp = o.BossHP > 0 ? o.BossHP : BossFactory.DefaultHP(kind);
                var opens = Linked(o.Toggles);

                // Created before the boss, so its health is still unset here; Respawned fills it
                // in, while the monkey's arena is handed the whole component instead.
                var defeat = new GameObject($"{p.Name} defeat", area).AddComponent<BossDefeat>();
                defeat.opens = opens;
                switch (kind)
                {
                    case BossKind.Monkey:
                    {
                        var arena = new GameObject($"{p.Name} arena", area);
                        arena.Transform.Position = pos;
                        var a = arena.AddComponent<MonkeyArena>();
                        a.monkeyTemplate = BossFactory.MonkeyTemplate([.. o.Walks.Select(w => At(w.Cell))], hp, sounds);
                        a.position = pos;
                        a.yaw = yaw;
                        a.defeat = defeat;
                        // No monkey stands in the scene yet, only its template, so a trigger that
                        // wakes this piece reaches the arena.
                        made[p] = arena;
                        break;
                    }
                    case BossKind.GreatEye:
                        Respawned(p, BossFactory.GreatEye(pos, yaw, [.. o.Walks.Select(w => At(w.Cell))], hp, sounds), area, defeat);
                        break;
                    case BossKind.Computer:
                    {
                        var robots = o.Robots!.Pieces.Select(r => BossFactory.Robot(At(r.Cell), 180f, sounds, r.Name, kit.shadow)).ToArray();
                        for (int i = 0; i < robots.Length; i++) robots[i].Transform.SetParent(pieces, true);
                        // The same array goes to the robots' respawner and to the computer, so
                        // both refer to the same robots in the same order.
                        var healths = robots.Select(r => r.GetComponent<EnemyHealth>()!).ToArray();
                        new GameObject($"{p.Name} robots", area).AddComponent<RespawnMobs>().health = healths;
                        var turrets = o.Turrets!.Pieces.Select(t => BossFactory.Turret(At(t.Cell), 180f, pieces, t.Name)).ToArray();
                        var walls = o.Shield!.Pieces.Select(w => BossFactory.Firewall(At(w.Cell), kit.solidLayer, pieces, w.Name)).ToArray();
                        for (int i = 0; i < robots.Length; i++) made[o.Robots.Pieces[i]] = robots[i];
                        for (int i = 0; i < turrets.Length; i++) made[o.Turrets.Pieces[i]] = turrets[i];
                        for (int i = 0; i < walls.Length; i++) made[o.Shield.Pieces[i]] = walls[i];
                        var pc = BossFactory.Computer(pos, yaw, healths, [.. o.Robots.Pieces.Select(r => At(r.Cell))], turrets, walls, hp, sounds);
                        Respawned(p, pc, area, defeat);
                        break;
                    }
                    case BossKind.CoolingMachine:
                    {
                        var crateAreas = new Transform[2];
                        var marks = new Transform[2];
                        for (int i = 0; i < 2; i++)
                        {
                            var c = o.CrateAreas[i];
                            var origin = At(c.Pieces[0].Cell);
                            // Crate positions are offsets from the first crate's cell: that crate
                            // gets zero, and one a column further gets one node diameter along X.
                            crateAreas[i] = BossFactory.Crates(origin, [.. c.Pieces.Select(q => At(q.Cell) - origin)], kit.solidLayer, pieces, $"Crates {c.Id}").Transform;
                            foreach (var q in c.Pieces) made[q] = crateAreas[i].GameObject;
                            marks[i] = new GameObject($"Marks {c.Marks!.Id}", pieces).Transform;
                            foreach (var mark in c.Marks.Pieces) new GameObject("Mark", marks[i]).Transform.Position = At(mark.Cell);
                            // The last mark is never drawn: it is the area's own starting place.
                            new GameObject("Home", marks[i]).Transform.Position = origin;
                        }
                        Respawned(p, BossFactory.CoolingMachine(pos, yaw, crateAreas[0], crateAreas[1], marks[0], marks[1], hp, sounds), area, defeat);
                        break;
                    }
                }

                var music = new GameObject($"{BossMusicName} {o.Id}", pieces).AddComponent<MusicBossCollection>();
                music.collectionName = $"{m.Name} {BossFactory.Title(kind)}";
                // A silent clip of a tenth of the default sample rate in samples stands in, so the
                // collection has a clip even without a sound library or a match for the name.
                music.musicClip = new AudioClip(o.BossMusic, new float[AudioClip.DefaultSampleRate / 10]);
                if (sounds is not null && sounds.Contains(o.BossMusic)) music.UseSound(sounds, o.BossMusic);
                else if (sounds is not null) Debug.Log($"Level {m.Name}: no music clip named '{o.BossMusic}'");
                alsoWoken[p] = music.GameObject;
                new GameObject($"{p.Name} music back", area).AddComponent<LevelMusicBack>().music = levelMusic;
            }
        }

        /// <summary>
        /// The boss goes under the pieces and only its respawn object under the sector area,
        /// because the sector memory looks at the area's direct children. Respawn and defeat share
        /// one BossHealth.
        /// </summary>
        private void Respawned(LevelPiece p, GameObject boss, Transform area, BossDefeat defeat)
        {
            boss.Name = p.Name;
            boss.Transform.SetParent(pieces, true);
            var respawn = new GameObject($"{p.Name} respawn", area).AddComponent<BossRespawn>();
            respawn.health = boss.GetComponent<BossHealth>()!;
            defeat.health = respawn.health;
            made[p] = boss;
        }
    }
}
