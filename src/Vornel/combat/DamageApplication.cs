namespace Vornel;

/// <summary>
/// One hit, made by the attacker and handed to the entity hit. An attacker reuses one record for all its
/// hits, so a handler of the hit reads it during the event and keeps copies of what it needs.
/// </summary>
public class DamageApplication(Entity source, Entity target)
{
    public Entity Source = source;
    public Entity Target = target;
    public readonly DamageAmounts DamagesByTypes = new();

    /// <summary>Readies a reused record for the next hit: new ends, no amounts.</summary>
    internal DamageApplication Reset(Entity source, Entity target)
    {
        Source = source;
        Target = target;
        DamagesByTypes.Clear();
        return this;
    }
}

/// <summary>The amounts of one hit by damage kind, in the order the kinds were first given; a kind given again replaces its amount.</summary>
public sealed class DamageAmounts
{
    // A hit names one or two kinds; the arrays grow for more and are then kept.
    AttributeName[] kinds = new AttributeName[2];
    float[] amounts = new float[2];

    public int Count { get; private set; }

    public float this[AttributeName kind]
    {
        get
        {
            int i = IndexOf(kind);
            if (i < 0)
                throw new KeyNotFoundException("The hit has no " + kind + " amount");
            return amounts[i];
        }
        set
        {
            int i = IndexOf(kind);
            if (i < 0)
            {
                if (Count == kinds.Length)
                {
                    Array.Resize(ref kinds, Count * 2);
                    Array.Resize(ref amounts, Count * 2);
                }
                i = Count++;
                kinds[i] = kind;
            }
            amounts[i] = value;
        }
    }

    public bool TryGetValue(AttributeName kind, out float amount)
    {
        int i = IndexOf(kind);
        amount = i >= 0 ? amounts[i] : 0;
        return i >= 0;
    }

    /// <summary>The amount at a position in the order the kinds were given.</summary>
    public float AmountAt(int index) => index >= 0 && index < Count ? amounts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public AttributeName KindAt(int index) => index >= 0 && index < Count ? kinds[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Clear() => Count = 0;

    int IndexOf(AttributeName kind)
    {
        for (int i = 0; i < Count; i++)
            if (kinds[i] == kind)
                return i;
        return -1;
    }
}
