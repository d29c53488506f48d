using System.Numerics;
using Vornel;
using Vornel.Board;
using Vornel.Platform;
using Attribute = Vornel.Attribute;

/// <summary>The look of a unit: its side's picture and life bar colour, the life bar, hit effect, slide and death.</summary>
public sealed class MobView : Component
{
    public VFXController? vfxController;
    public Slider? MobLifeBar;
    public Image? MobImage;

    /// <summary>Picture of an enemy unit.</summary>
    public Picture? MobDown;

    /// <summary>Picture of a player's unit.</summary>
    public Picture? MobUp;

    public static readonly Color PlayerFill = Theme.PlayerLifeBar;
    public static readonly Color EnemyFill = Theme.EnemyLifeBar;

    /// <summary>Seconds the unit takes to slide onto its cell.</summary>
    const float SlideSeconds = 1f;

    Mob? mob;
    Attribute? hitPoints;

    protected override void OnCreate()
    {
        mob = GetComponent<Mob>();
        if (mob == null)
        {
            Log.Error("[MobView:OnCreate] -> " + Name + " has no Mob", this);
            return;
        }
        mob.CombatSystem.OnAttack += SetMobToAttack;
        mob.CombatSystem.OnTakeDamage += SetMobToBeAttacked;
        mob.CombatSystem.OnDie += SetMobToDie;

        MobLifeBar = GetComponentInChildren<Slider>(includeInactive: true);
        MobImage = GetComponent<Image>();
        hitPoints = mob.AttributeSystem.GetAttributeByID(AttributeName.HitPoints);
        if (hitPoints != null && MobLifeBar != null)
        {
            MobLifeBar.MaxValue = hitPoints.Flat;
            MobLifeBar.Value = hitPoints.Capacity;
        }
        if (mob.Team == (int)Teams.Enemy)
            SetMobToEnemy();
        else
            SetMobToPlayer();
        if (hitPoints != null)
        {
            hitPoints.Capacity = hitPoints.Flat;
            // The bar follows every change of the pool, heals as well as hits.
            hitPoints.OnAttributeCapacityChange += OnHitPointsChanged;
            SetLife(hitPoints.Capacity);
        }
    }

    void OnHitPointsChanged(float newCapacity, float oldCapacity) => SetLife(newCapacity);

    public void SetMobToPlayer()
    {
        ApplyLook(MobUp, PlayerFill);
        SideBadge.Apply(SceneObject, Teams.Player);
    }

    public void SetMobToEnemy()
    {
        ApplyLook(MobDown, EnemyFill);
        SideBadge.Apply(SceneObject, Teams.Enemy);
    }

    void ApplyLook(Picture? picture, Color fill)
    {
        if (MobImage != null)
            MobImage.Sprite = picture;
        var fillImage = MobLifeBar != null ? MobLifeBar.FillImage : null;
        if (fillImage != null)
            fillImage.Color = fill;
    }

    /// <summary>Slides the unit to the centre of its parent; the start is read on the tween's first step.</summary>
    public void MoveMobToCurrentCell()
    {
        var obj = SceneObject;
        Tweens.Slide(obj, Vector3.Zero, SlideSeconds);
    }

    public void SetMobToAttack(Entity target) { }

    public void SetMobToBeAttacked(DamageApplication dmgApp)
    {
        if (vfxController != null)
            vfxController.PlayHit();
        if (hitPoints != null)
            SetLife(hitPoints.Capacity);
    }

    public void SetMobToDie()
    {
        if (mob != null)
            BoardController.Instance?.RemoveMobFromBoard(mob, true);
    }

    public void SetLife(float life)
    {
        if (MobLifeBar != null)
            MobLifeBar.Value = life;
    }
}
