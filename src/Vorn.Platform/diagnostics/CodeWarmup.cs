using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vorn.Platform.Diagnostics;

/// <summary>
/// Compiles the methods of some assemblies on background threads, so that the thread that opens the window and draws
/// the first frame finds them ready instead of waiting for the compiler. Where the code was compiled ahead of time
/// there is little left to do. Generic methods are left to compile on first use.
/// </summary>
public static class CodeWarmup
{
    public static Task Start(int threads, params Assembly[] assemblies)
    {
        var methods = new List<RuntimeMethodHandle>(4096);
        return Task.Run(() =>
        {
            foreach (var assembly in assemblies)
            {
                Collect(assembly, methods);
            }

            var count = Math.Max(1, threads);
            var work = new Task[count];
            for (var t = 0; t < count; t++)
            {
                var first = t;
                work[t] = Task.Factory.StartNew(() => Prepare(methods, first, count), TaskCreationOptions.LongRunning);
            }

            return Task.WhenAll(work);
        });
    }

    private static void Collect(Assembly assembly, List<RuntimeMethodHandle> methods)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.OfType<Type>()];
        }

        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var m in type.GetMethods(All))
            {
                if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() is not null)
                {
                    methods.Add(m.MethodHandle);
                }
            }

            foreach (var c in type.GetConstructors(All))
            {
                if (c.GetMethodBody() is not null)
                {
                    methods.Add(c.MethodHandle);
                }
            }
        }
    }

    private static void Prepare(List<RuntimeMethodHandle> methods, int first, int step)
    {
        for (var i = first; i < methods.Count; i += step)
        {
            try
            {
                RuntimeHelpers.PrepareMethod(methods[i]);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or TypeLoadException or BadImageFormatException or NotSupportedException)
            {
                // A method that cannot be compiled ahead of its first call is compiled then.
            }
        }
    }
}
