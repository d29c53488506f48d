using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vornel.Platform;

/// <summary>
/// Compiles (or, in a ReadyToRun build, binds the precompiled code of) every method of the given assemblies
/// on a background thread of low priority, so the first use of a code path, such as the first fight, does
/// not pay for it on the main thread. It only prepares code: it runs no game code, makes no objects, writes
/// no log lines and draws no random numbers. Generic code is left out (its instantiations are not known
/// here), and so are methods without a body.
/// </summary>
public static class CodeWarmup
{
    /// <summary>The methods prepared so far, for tests and the frame statistics.</summary>
    public static int Prepared => prepared;

    static int prepared;

    /// <summary>Starts the warm-up after <paramref name="delay"/>, which keeps it out of the start-up's way.</summary>
    public static Thread StartInBackground(TimeSpan delay, params Assembly[] assemblies)
    {
        var thread = new Thread(() =>
        {
            Thread.Sleep(delay);
            PrepareAll(assemblies);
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
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters)
                    continue;
                foreach (var method in type.GetMethods(all))
                    if (!method.IsAbstract && !method.ContainsGenericParameters && (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) == 0)
                        Prepare(method.MethodHandle);
                foreach (var constructor in type.GetConstructors(all))
                    if (!constructor.IsStatic)
                        Prepare(constructor.MethodHandle);
                // Explicit interface implementations, which the list of the type's methods above leaves unprepared (a layout
                // rectangle's placement setter was compiled on the main thread at the game scene's first cell), through
                // the type's interface map.
                if (!type.IsInterface)
                    foreach (var contract in type.GetInterfaces())
                        PrepareImplementations(type, contract);
            }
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

    static void PrepareImplementations(Type type, Type contract)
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
            if (method.DeclaringType == type && !method.IsPublic && !method.IsAbstract && !method.ContainsGenericParameters)
                Prepare(method.MethodHandle);
    }

    static void Prepare(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
            Interlocked.Increment(ref prepared);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            // A method the runtime cannot prepare ahead (a P/Invoke stub, a missing dependency) is simply compiled on first use.
        }
    }
}
