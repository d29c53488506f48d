using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vornel.Platform;

namespace Vornel.Benchmarks;

/// <summary>
/// Reads of Attribute.Value (which sorts its modifiers in place on every read) and cached lookups.
/// Every read must allocate 0 B. <see cref="Value"/> is the steady state (the list is already in factor
/// order after the first read); <see cref="ValueAfterReverse"/> reverses the list first, so the sort reorders it.
/// </summary>
[MemoryDiagnoser]
public class AttributeBenchmarks
{
    Attribute attribute = null!;
    AttributeSystem set = null!;

    [Params(0, 4, 16)]
    public int Modifiers;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks(new NullLogSink());
        var config = new AttributeConfig { Name = AttributeName.Damage, MinMaxValue = new Vector2(0, 100000), StackPenaults = [1f, 0.75f, 0.5f] };
        attribute = new Attribute { AttributeInfo = config, Flat = 10, Factor = 0.1f };
        for (int i = 0; i < Modifiers; i++)
            attribute.Modifiers.Add(new Attribute { Type = AttributeType.Modifier, Flat = i, Factor = (i * 7 % 11) / 10f });
        set = new AttributeSystem
        {
            Attributes = [
            new Attribute { AttributeInfo = new AttributeConfig { Name = AttributeName.HitPoints } },
            attribute,
            new Attribute { AttributeInfo = new AttributeConfig { Name = AttributeName.Level } },
        ]
        };
        set.Init(null!);
    }

    [Benchmark]
    public float Value() => attribute.Value;

    /// <summary>Reverses the list before each read, so the in-place sort has to reorder it.</summary>
    [Benchmark]
    public float ValueAfterReverse()
    {
        attribute.Modifiers.Reverse();
        return attribute.Value;
    }

    [Benchmark]
    public Attribute? CachedGetAttributeByID() => set.GetAttributeByID(AttributeName.Damage);
}
