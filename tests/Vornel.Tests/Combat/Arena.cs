/*
 * Builds the smallest world in which units can fight: a headless host, a 36-cell board and a
 * combat controller. Board and controller are published through static Instance members, so a
 * second arena made before the first is disposed takes their place. Template assembles a unit from
 * attributes, and Place or OffBoard makes a copy of it that a test can act on. Dispose must run at
 * the end of each test to withdraw the instances.
 */
using System.Numerics;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Tests.Combat;

/// <summary>
/// A headless scene with a 6 × 6 board and a combat controller, one frame per combat tick,
/// and a builder of small units made in code.
/// </summary>
sealed class Arena : IDisposable
{
    /// <summary>
    /// Also the host's frame length, so one frame is one combat tick; tests that call UpdateMe
    /// themselves pass the same step.
    /// </summary>
    public const float Tick = 0.016f;

    public readonly HeadlessHost Host;
    public readonly BoardController Board = new();
    public readonly CombatController Combat;

    /// <summary>
    /// Shared by all arenas: attributes of one name point to one config object, so changing a
    /// config in a test would reach the others.
    /// </summary>
    static readonly Dictionary<AttributeName, AttributeConfig> configs = [];

    public Arena(int seed = 7)
    {
        Host = GameHost.Create(frameLength: Tick, seed: seed);
        // The host is booted before the first SceneObject is created below.
        Host.BootEmpty();
        BoardController.Instance = Board;
        // Coordinates run from 0 to 5 on both axes, and cells are listed column by column: (0, 0),
        // (0, 1) and so on.
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 6; y++)
                Board.cellList.Add(new Cell { position = new Vector2(x, y) });
        Combat = new SceneObject("Combat").AddComponent<CombatController>();
        CombatController.Instance = Combat;
    }

    public CaptureLogSink Log => Host.Log;

    public static AttributeConfig Config(AttributeName name)
    {
        if (!configs.TryGetValue(name, out var config))
        {
            // The wide limits keep test values such as 1e5 hit points or a negative attack speed
            // from being clamped. Hit points alone have a capacity, the amount left, which falls
            // with damage while Flat keeps the full figure.
            config = new AttributeConfig { Name = name, MinMaxValue = new Vector2(-1e6f, 1e6f), HasCapacity = name == AttributeName.HitPoints };
            configs[name] = config;
        }
        return config;
    }

    public static Attribute Stat(AttributeName name, float flat) => new() { AttributeInfo = Config(name), Flat = flat };

    /// <summary>A unit template; leave a stat out by passing null.</summary>
    public static Mob Template(string name = "Unit", int team = 0, MobClass mobClass = MobClass.MeleeTank, float hp = 100,
        float? damage = 10, float? defense = 0, float? range = 1, float? attackSpeed = 1, float? aoe = 0, float? level = 1, float? cooldown = null,
        bool views = false)
    {
        var root = SceneObject.CreateTemplate(name);
        var mob = root.AddComponent<Mob>();
        if (views)
        {
            var view = root.AddComponent<MobView>();
            var vfx = root.AddComponent<VFXController>();
            vfx.HitVFX = new SceneObject("HitVFX", root);
            view.vfxController = vfx;
        }
        mob.Team = team;
        mob.MobClass = mobClass;
        var list = mob.AttributeSystem.Attributes;
        list.Add(Stat(AttributeName.HitPoints, hp));
        // Null and zero differ: null leaves the attribute out altogether, as for the default
        // cooldown, while 0 adds it with the value 0.
        void Maybe(AttributeName n, float? v)
        {
            if (v.HasValue)
                list.Add(Stat(n, v.Value));
        }
        Maybe(AttributeName.Damage, damage);
        Maybe(AttributeName.Defense, defense);
        Maybe(AttributeName.Range, range);
        Maybe(AttributeName.AttackSpeed, attackSpeed);
        Maybe(AttributeName.AreaOfEffect, aoe);
        Maybe(AttributeName.Level, level);
        Maybe(AttributeName.Cooldown, cooldown);
        return mob;
    }

    /// <summary>A new unit copied from the template and placed on the board cell (x, y).</summary>
    public Mob Place(Mob template, int x, int y)
    {
        // Works on a copy, so one template can be placed several times and stays unchanged.
        var mob = SceneObject.Instantiate(template);
        Board.AddMobToBoard(new Vector2(x, y), mob, false);
        return mob;
    }

    /// <summary>
    /// Defence is fixed at 0, so a hit takes off its full damage. The default name joins side and
    /// cell, for example "E33" for team 1 at (3, 3).
    /// </summary>
    public Mob Place(int x, int y, int team = 0, MobClass mobClass = MobClass.MeleeTank, float hp = 100, float damage = 10, float range = 1,
        float attackSpeed = 1, float aoe = 0, string? name = null) =>
        Place(Template(name ?? (team == 0 ? "P" : "E") + x + y, team, mobClass, hp, damage, 0, range, attackSpeed, aoe), x, y);

    public Mob OffBoard(Mob template) => SceneObject.Instantiate(template);

    public static Attribute Hp(Entity e) => e.AttributeSystem.GetAttributeByID(AttributeName.HitPoints)!;

    /// <summary>
    /// Amounts go by position to damage, mana points and heal, so Hit(unit, 30) is 30 damage. A
    /// fourth amount would run past the array. The unit stands as its own source.
    /// </summary>
    public static DamageApplication Hit(Entity target, params float[] amounts)
    {
        var app = new DamageApplication(target, target);
        var kinds = new[] { AttributeName.Damage, AttributeName.ManaPoints, AttributeName.Heal };
        for (int i = 0; i < amounts.Length; i++)
            app.DamagesByTypes[kinds[i]] = amounts[i];
        return app;
    }

    public static Vector2 At(float x, float y) => new(x, y);

    public void Dispose()
    {
        Host.Dispose();
        BoardController.Instance = null;
        CombatController.Instance = null;
    }
}
