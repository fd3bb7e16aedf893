using System.Reflection;
using System.Runtime.CompilerServices;
using Makaretu.Dns;

namespace MarbleMischief.Discovery.Tests;

/// <summary>
/// The mDNS library was built against older versions of its dependencies than the ones we ship.
/// Compiling its code ahead shows whether what discovery runs binds against them, without a socket.
/// </summary>
public sealed class LibraryBindingTests
{
    [Fact]
    public void TheSocketsAndTheWireFormatBindAgainstTheShippedDependencies()
    {
        var unbound = new List<string>();
        var wire = typeof(Message).Assembly.GetTypes().SelectMany(Methods)
            // The text (master file) format is never used by discovery, and parts of it no longer bind.
            .Where(m => !m.GetParameters().Any(p => p.ParameterType == typeof(PresentationReader) || p.ParameterType == typeof(PresentationWriter))
                        && m.Name != nameof(ToString) && !m.DeclaringType!.Name.StartsWith("Presentation", StringComparison.Ordinal));
        foreach (var method in typeof(MulticastService).Assembly.GetTypes().SelectMany(Methods).Concat(wire))
        {
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception e) when (e is MissingMemberException or TypeLoadException or FileNotFoundException)
            {
                unbound.Add($"{method.DeclaringType}.{method.Name}: {e.Message}");
            }
        }
        Assert.Empty(unbound);
    }

    private static IEnumerable<MethodBase> Methods(Type type)
    {
        if (type.ContainsGenericParameters) return [];
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        return type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all))
            .Where(m => !m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() is not null);
    }
}
