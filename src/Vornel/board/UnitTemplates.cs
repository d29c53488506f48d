using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The game service that turns a unit list's records into engine templates, once per list, the first
/// time a scene asks for them. Templates live outside every scene, so they outlast scene changes;
/// a new engine (a new game or a test) builds its own.
/// </summary>
public sealed class UnitTemplates
{
    readonly Dictionary<MobConfig, List<Mob>> built = new(ReferenceEqualityComparer.Instance);

    /// <summary>The service of the running engine; none before the game's set-up ran.</summary>
    public static UnitTemplates? Current => Engine.Current?.GetService<UnitTemplates>();

    /// <summary>Every unit kind of the list as a template, in authored order (empty records are left out).</summary>
    public IReadOnlyList<Mob> For(MobConfig units)
    {
        if (built.TryGetValue(units, out var templates))
            return templates;
        templates = [];
        foreach (var record in units.mobs)
            if (record != null)
                templates.Add(MobTemplateBuilder.Build(record));
        built[units] = templates;
        return templates;
    }

    /// <summary>Templates made in code (a test fixture, a scene of its own) that stand for a unit list's records.</summary>
    public void Provide(MobConfig units, IEnumerable<Mob> templates) => built[units] = [.. templates];

    /// <summary>The templates of a unit list on the running engine (empty without a list or before the game's set-up); read as <see cref="MobConfig.mobList"/>.</summary>
    public static IReadOnlyList<Mob> Of(MobConfig? units)
    {
        if (units == null)
            return [];
        var service = Current;
        if (service != null)
            return service.For(units);
        Log.Error("[UnitTemplates] -> The game's set-up has not run on this engine; the unit list gives no templates");
        return [];
    }

    /// <summary>The first template with a unit kind id, or none; read as <see cref="MobConfig.FindTemplate"/>.</summary>
    public static Mob? Find(MobConfig? units, int id) => units?.FindTemplate(id);
}
