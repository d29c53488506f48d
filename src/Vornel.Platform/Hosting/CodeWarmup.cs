using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vornel.Platform;

/// <summary>
/// Compiles (or, in a ReadyToRun build, binds the precompiled code of) every method of the given assemblies
/// on a background thread of low priority, so the first use of a code path, such as the first fight, does
/// not pay for it on the main thread. It only prepares code: it runs no game code, makes no game objects (only the
/// runtime's equality comparers of the value types it prepares), writes no log lines and draws no random numbers.
/// Generic code is left out (its instantiations are not known here) but for the field stores below, and so are
/// methods without a body.
/// </summary>
public static class CodeWarmup
{
    /// <summary>The methods prepared so far, for tests and the frame statistics.</summary>
    public static int Prepared => prepared;

    static int prepared;

    /// <summary>The methods the runtime refused to prepare ahead (compiled at their first use instead).</summary>
    public static int Refused => refused;

    static int refused;

    /// <summary>Starts the warm-up after <paramref name="delay"/>, which keeps it out of the start-up's way.</summary>
    public static Thread StartInBackground(TimeSpan delay, params Assembly[] assemblies)
    {
        var thread = new Thread(() =>
        {
            Thread.Sleep(delay);
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            PrepareAll(assemblies);
            // How long it took tells whether a quick player can reach code it has not prepared yet.
            Log.Info("[CodeWarmup] -> " + prepared + " methods prepared (" + refused + " refused) in " + System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s");
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Code warm-up",
        };
        thread.Start();
        return thread;
    }

    public static void PrepareAll(IEnumerable<Assembly> assemblies)
    {
        var types = assemblies.SelectMany(TypesOf).Where(t => !t.ContainsGenericParameters).ToArray();
        // The hot code first: it is left out of the precompiled image, so its first use compiles it fully, which takes
        // milliseconds a method, while the rest only binds its precompiled code. On a busy machine the whole pass takes
        // seconds, and a player who presses Play at once would otherwise meet the board's code still uncompiled.
        foreach (bool hot in (ReadOnlySpan<bool>)[true, false])
        {
            foreach (var type in types)
            {
                foreach (var method in type.GetMethods(All))
                    if (!method.IsAbstract && !method.ContainsGenericParameters && (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) == 0 && IsHot(method) == hot)
                        Prepare(method.MethodHandle);
                foreach (var constructor in type.GetConstructors(All))
                    if (!constructor.IsStatic && IsHot(constructor) == hot)
                        Prepare(constructor.MethodHandle);
                // Explicit interface implementations, which the list of the type's methods above leaves unprepared (a layout
                // rectangle's placement setter was compiled on the main thread at the game scene's first cell), through
                // the type's interface map.
                if (!type.IsInterface)
                    foreach (var contract in type.GetInterfaces())
                        PrepareImplementations(type, contract, hot);
            }
        }
        PrepareFieldStores(types);
    }

    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static bool IsHot(MethodBase method) => (method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0;

    /// <summary>
    /// Generic code over value types is in no precompiled image and is not known from the types alone; the one kind the
    /// game's frames meet at first use is a store of a field of its own type, <c>Set&lt;T&gt;(ref T field, T value)</c>,
    /// which compares with <see cref="EqualityComparer{T}.Default"/> (a rectangle's or a component's drawn values were
    /// compiled on the main thread at the first cell, drag and colour change). Each such method is prepared for the
    /// value types of the fields of its type and the types derived from it, with those types' comparers, and the
    /// comparers of the assemblies' own enumerations and value types (dictionary keys, list searches).
    /// </summary>
    static void PrepareFieldStores(Type[] types)
    {
        var compared = new HashSet<Type>();
        foreach (var type in types)
            if (type.IsValueType && !type.IsByRefLike)
                compared.Add(type);
        foreach (var type in types)
        {
            foreach (var method in type.GetMethods(All))
            {
                if (!IsFieldStore(method))
                    continue;
                foreach (var fieldType in FieldTypesBelow(type, types))
                {
                    Prepare(method.MethodHandle, [fieldType.TypeHandle]);
                    compared.Add(fieldType);
                }
            }
        }
        foreach (var valueType in compared)
            PrepareComparer(valueType);
    }

    static bool IsFieldStore(MethodInfo method)
    {
        if (!method.IsGenericMethodDefinition || method.GetGenericArguments() is not [var argument] || argument.GetGenericParameterConstraints().Length > 0
            || argument.GenericParameterAttributes != GenericParameterAttributes.None)
            return false;
        var parameters = method.GetParameters();
        return parameters.Length == 2 && parameters[0].ParameterType.IsByRef && parameters[0].ParameterType.GetElementType() == argument && parameters[1].ParameterType == argument;
    }

    // The value types of the instance fields of a type and of the types derived from it.
    static IEnumerable<Type> FieldTypesBelow(Type type, Type[] types)
    {
        const BindingFlags instanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        return types.Where(t => t == type || t.IsSubclassOf(type))
            .SelectMany(t => t.GetFields(instanceFields))
            .Select(f => f.FieldType)
            .Where(t => t.IsValueType && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsPointer)
            .Distinct();
    }

    // The comparer a value type's equality is asked of is made at its first use, with its methods compiled then.
    static void PrepareComparer(Type valueType)
    {
        try
        {
            var comparer = typeof(EqualityComparer<>).MakeGenericType(valueType).GetProperty(nameof(EqualityComparer<int>.Default))!.GetValue(null)!;
            var comparerType = comparer.GetType();
            var instantiation = comparerType.IsGenericType ? comparerType.GetGenericArguments().Select(a => a.TypeHandle).ToArray() : null;
            foreach (var method in comparerType.GetMethods(BindingFlags.Instance | BindingFlags.Public))
                if (method.Name is nameof(Equals) or nameof(GetHashCode) && method.GetParameters() is [{ ParameterType: var p }, ..] && p == valueType)
                    Prepare(method.MethodHandle, instantiation);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or TargetInvocationException)
        {
            // A type the comparer cannot be made for is compared the first time it is used.
        }
    }

    /// <summary>
    /// Plans the template copies of every component type of the assemblies (the reflection a type's first copy would
    /// otherwise do where it is copied); it reads types only, so any thread may do it.
    /// </summary>
    public static void PlanTemplateCopies(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly))
                Templates.PlanAhead(type);
    }

    static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }

    static void PrepareImplementations(Type type, Type contract, bool hot)
    {
        InterfaceMapping map;
        try
        {
            map = type.GetInterfaceMap(contract);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return;
        }
        foreach (var method in map.TargetMethods)
            if (method.DeclaringType == type && !method.IsPublic && !method.IsAbstract && !method.ContainsGenericParameters && IsHot(method) == hot)
                Prepare(method.MethodHandle);
    }

    static void Prepare(RuntimeMethodHandle method, RuntimeTypeHandle[]? instantiation = null)
    {
        try
        {
            if (instantiation is null)
                RuntimeHelpers.PrepareMethod(method);
            else
                RuntimeHelpers.PrepareMethod(method, instantiation);
            Interlocked.Increment(ref prepared);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            Interlocked.Increment(ref refused);
            // A method the runtime cannot prepare ahead (a P/Invoke stub, a missing dependency) is simply compiled on first use.
        }
    }
}
