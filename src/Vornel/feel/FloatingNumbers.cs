using System.Globalization;
using System.Numerics;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// Shows each hit's damage as a number rising and fading above the unit hit, each heal as a green "+N", and
/// a brief fade where a unit dies. The sides differ in form as well as colour: a hit on an enemy is a large
/// plain number, a hit on one of the player's cats a smaller "-N" in another colour. Numbers landing on one
/// unit together fan out beside and above each other, every number stays inside the board, and all of them
/// go when the fight ends. The numbers and the fades are pooled objects made at start, and the texts
/// of common values are made once, so a fight shows them without allocating. They move in real time while
/// the fight runs at any pace, and stand still while it is paused.
/// </summary>
public class FloatingNumbers : Component, IUpdatable
{
    public const int PoolSize = 48;
    public const int FadePoolSize = 12;
    public const int CachedValues = 1000;

    /// <summary>Seconds a number stays; it rises by <see cref="RiseDistance"/> reference pixels on the way.</summary>
    public const float NumberSeconds = 0.9f;
    public const float RiseDistance = 110f;
    public const float FadeSeconds = 0.45f;

    public static readonly Color DamageColor = Theme.DamageText;
    public static readonly Color PlayerDamageColor = Theme.PlayerDamageText;
    public static readonly Color HealColor = Theme.HealText;

    /// <summary>Text sizes: a hit on an enemy, and a hit on a player's cat or a heal.</summary>
    public const float EnemyHitSize = Theme.ButtonSize;
    public const float PlayerHitSize = Theme.BodySize;

    /// <summary>Numbers on one unit less than this many seconds old count as landing together.</summary>
    public const float TogetherSeconds = 0.45f;

    // Where the k-th of the numbers landing together on one unit goes, from the unit's top centre.
    static readonly Vector2[] fan = [new(0, 0), new(-58, -22), new(58, -22), new(-116, 0), new(116, 0), new(0, -48)];
    static readonly Color ShadowColor = new(0.05f, 0.05f, 0.1f, 0.9f);

    public FightRecorder? recorder;

    static readonly string[] damageTexts = new string[CachedValues];
    static readonly string[] lossTexts = new string[CachedValues];
    static readonly string[] healTexts = new string[CachedValues];

    readonly Number[] numbers = new Number[PoolSize];
    readonly Fade[] fades = new Fade[FadePoolSize];
    SceneObject? layer;
    RectTransform? board;
    int nextNumber;
    int nextFade;

    /// <summary>Numbers on screen now (for tests).</summary>
    public int ShownNumbers
    {
        get
        {
            int n = 0;
            foreach (var number in numbers)
                if (number != null && number.Live)
                    n++;
            return n;
        }
    }

    /// <summary>The texts on screen now, for tests.</summary>
    public IEnumerable<string> ShownTexts => numbers.Where(n => n != null && n.Live).Select(n => n.Label.Value);

    /// <summary>Fades on screen now (for tests).</summary>
    public int ShownFades => fades.Count(f => f != null && f.Live);

    /// <summary>The text of a damage number: the amount rounded to a whole number.</summary>
    public static string DamageText(float amount) => TextOf(amount, damageTexts, "");

    /// <summary>The text of a hit on one of the player's cats: "-" and the amount rounded to a whole number.</summary>
    public static string LossText(float amount) => TextOf(amount, lossTexts, "-");

    /// <summary>The text of a heal number: "+" and the amount rounded to a whole number.</summary>
    public static string HealText(float amount) => TextOf(amount, healTexts, "+");

    static string TextOf(float amount, string[] cache, string prefix)
    {
        int value = (int)MathF.Round(amount);
        if (value < 0)
            value = 0;
        if (value >= cache.Length)
            return prefix + value.ToString(CultureInfo.InvariantCulture);
        return cache[value] ??= prefix + value.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnCreate()
    {
        // The layer covers the canvas; numbers are placed in canvas pixels from its top left.
        layer = new SceneObject("FloatingNumbersLayer", SceneObject);
        var rect = layer.AddComponent<RectTransform>();
        rect.Stretch();
        for (int i = 0; i < PoolSize; i++)
            numbers[i] = new Number(layer, i);
        for (int i = 0; i < FadePoolSize; i++)
            fades[i] = new Fade(layer, i);
        // The strings of the common values are made here, not in the fight.
        for (int i = 0; i < 200; i++)
        {
            DamageText(i);
            LossText(i);
            HealText(i);
        }
    }

    protected override void OnStart()
    {
        recorder ??= FightRecorder.Instance;
        if (recorder == null)
        {
            Log.Error("[FloatingNumbers:OnStart] -> No fight recorder; no numbers are shown", this);
            return;
        }
        recorder.OnHit += ShowHit;
        recorder.OnHeal += ShowHeal;
        recorder.OnDeath += ShowDeath;
        if (recorder.combatController != null)
            recorder.combatController.OnCombatFinished += ClearOnFinish;
        board = SceneFinder.FindObjectOfType<BoardView>()?.GetComponent<RectTransform>();
    }

    void ClearOnFinish(Vornel.Combat.CombatResultInfo result) => Clear();

    /// <summary>Takes every number and fade off the screen at once (a fight has ended).</summary>
    public void Clear()
    {
        foreach (var number in numbers)
            if (number != null && number.Live)
                number.Stop();
        foreach (var fade in fades)
            if (fade != null && fade.Live)
                fade.Stop();
    }

    protected override void OnDestroyed()
    {
        if (recorder != null)
        {
            recorder.OnHit -= ShowHit;
            recorder.OnHeal -= ShowHeal;
            recorder.OnDeath -= ShowDeath;
            if (recorder.combatController != null)
                recorder.combatController.OnCombatFinished -= ClearOnFinish;
        }
    }

    public void ShowHit(Entity unit, float amount)
    {
        if (unit == null)
            return;
        if (unit.Team == (int)Teams.Player)
            Show(unit, LossText(amount), PlayerDamageColor, PlayerHitSize);
        else
            Show(unit, DamageText(amount), DamageColor, EnemyHitSize);
    }

    public void ShowHeal(Entity unit, float amount) => Show(unit, HealText(amount), HealColor, PlayerHitSize);

    void Show(Entity unit, string text, Color color, float size)
    {
        if (unit == null || !TopOf(unit, out var at, out _))
            return;
        // Numbers landing on one unit together fan out, so several hits in a moment stay readable.
        int together = 0;
        foreach (var other in numbers)
            if (other.Live && ReferenceEquals(other.Unit, unit) && other.Age < TogetherSeconds)
                together++;
        at += fan[together % fan.Length] + new Vector2(0, -48 * (together / fan.Length));
        at = InsideBoard(at);
        // The oldest number makes way when every one is in use.
        var number = numbers[nextNumber];
        nextNumber = (nextNumber + 1) % PoolSize;
        number.Start(unit, text, color, size, at);
    }

    /// <summary>A number's top centre moved so that the number, risen to its highest, stays inside the board.</summary>
    Vector2 InsideBoard(Vector2 at)
    {
        if (board == null)
            return at;
        Span<Vector3> corners = stackalloc Vector3[4];
        board.GetWorldCorners(corners);
        float left = MathF.Min(corners[0].X, corners[2].X), right = MathF.Max(corners[0].X, corners[2].X);
        float top = MathF.Min(corners[0].Y, corners[2].Y), bottom = MathF.Max(corners[0].Y, corners[2].Y);
        float halfWidth = Number.Size.X / 2;
        at.X = Math.Clamp(at.X, left + halfWidth, MathF.Max(left + halfWidth, right - halfWidth));
        at.Y = Math.Clamp(at.Y, top + RiseDistance, MathF.Max(top + RiseDistance, bottom - Number.Size.Y));
        return at;
    }

    public void ShowDeath(Entity unit)
    {
        if (unit == null || !TopOf(unit, out var top, out var size))
            return;
        var fade = fades[nextFade];
        nextFade = (nextFade + 1) % FadePoolSize;
        fade.Start(unit.GetComponent<Image>()?.Sprite, new Vector2(top.X, top.Y + size.Y / 2), size);
    }

    /// <summary>The top centre of a unit's rectangle on the canvas and its size there.</summary>
    static bool TopOf(Entity unit, out Vector2 top, out Vector2 size)
    {
        top = size = default;
        var rect = unit.GetComponent<RectTransform>();
        if (rect == null)
            return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        top = new Vector2((corners[1].X + corners[2].X) / 2, (corners[1].Y + corners[2].Y) / 2);
        size = new Vector2(corners[2].X - corners[1].X, corners[0].Y - corners[1].Y);
        return true;
    }

    public void OnUpdate()
    {
        // Real time while the fight runs at any pace, none while it is paused.
        float scale = GameTime.TimeScale;
        float step = scale > 0 ? GameTime.DeltaTime / scale : 0f;
        if (step <= 0)
            return;
        foreach (var number in numbers)
            if (number.Live)
                number.Advance(step);
        foreach (var fade in fades)
            if (fade.Live)
                fade.Advance(step);
    }

    sealed class Number
    {
        public static readonly Vector2 Size = new(220, 80);

        public readonly SceneObject Root;
        public readonly Text Label;
        readonly Text shadow;
        readonly RectTransform rect;
        Color color;
        Vector2 start;
        float age;
        public bool Live;

        /// <summary>The unit the number is over (a reference only: read, never kept past the number).</summary>
        public Entity? Unit;

        public float Age => age;

        public Number(SceneObject layer, int index)
        {
            Root = new SceneObject("FloatingNumber" + index, layer);
            rect = Root.AddComponent<RectTransform>();
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.SizeDelta = Size;
            var shadowObject = new SceneObject("Shadow", Root);
            var shadowRect = shadowObject.AddComponent<RectTransform>();
            shadowRect.Stretch();
            shadowRect.AnchoredPosition = new Vector2(3, 4);
            shadow = MakeText(shadowObject);
            Label = MakeText(Root);
            Root.SetActive(false);
        }

        static Text MakeText(SceneObject o)
        {
            var text = o.AddComponent<Text>();
            text.Font = Theme.Font;
            text.FontSize = Theme.ButtonSize;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Wrap = false;
            return text;
        }

        public void Start(Entity unit, string text, Color c, float size, Vector2 at)
        {
            Unit = unit;
            Label.Value = text;
            shadow.Value = text;
            if (Label.FontSize != size)
            {
                Label.FontSize = size;
                shadow.FontSize = size;
            }
            color = c;
            start = at;
            age = 0;
            Live = true;
            Root.SetAsLastSibling();
            Apply();
            Root.SetActive(true);
        }

        public void Advance(float step)
        {
            age += step;
            if (age >= NumberSeconds)
            {
                Stop();
                return;
            }
            Apply();
        }

        public void Stop()
        {
            Live = false;
            Unit = null;
            Root.SetActive(false);
        }

        void Apply()
        {
            float t = age / NumberSeconds;
            rect.AnchoredPosition = new Vector2(start.X, start.Y - RiseDistance * t * (2 - t));
            // Fully visible for the first half, then fading out.
            float alpha = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
            Label.Color = new Color(color.R, color.G, color.B, alpha);
            shadow.Color = new Color(ShadowColor.R, ShadowColor.G, ShadowColor.B, ShadowColor.A * alpha);
        }
    }

    sealed class Fade
    {
        readonly SceneObject root;
        readonly Image image;
        readonly RectTransform rect;
        Vector2 size;
        float age;
        public bool Live;

        public Fade(SceneObject layer, int index)
        {
            root = new SceneObject("DeathFade" + index, layer);
            rect = root.AddComponent<RectTransform>();
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            image = root.AddComponent<Image>();
            image.RaycastTarget = false;
            image.PreserveAspect = true;
            root.SetActive(false);
        }

        public void Start(Picture? picture, Vector2 centre, Vector2 unitSize)
        {
            image.Sprite = picture;
            size = unitSize;
            rect.AnchoredPosition = centre;
            age = 0;
            Live = true;
            root.SetAsFirstSibling();
            Apply();
            root.SetActive(true);
        }

        public void Advance(float step)
        {
            age += step;
            if (age >= FadeSeconds)
            {
                Stop();
                return;
            }
            Apply();
        }

        public void Stop()
        {
            Live = false;
            root.SetActive(false);
        }

        void Apply()
        {
            float t = age / FadeSeconds;
            // The unit shrinks a little and goes grey and transparent.
            rect.SizeDelta = size * (1f - 0.25f * t);
            image.Color = new Color(0.75f, 0.75f, 0.8f, 0.8f * (1f - t));
        }
    }
}
