using Engine;
using Xunit;
using Zarvik.Bundler;

namespace Tests.Tools;

public class ShellComponentsTests
{
    static IEnumerable<Type> Components(Type inAssembly) => inAssembly.Assembly.GetTypes()
        .Where(t => !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t));

    // The bundler checks scenes against this list without loading the shell: it must be the shell's components exactly.
    [Fact]
    public void The_bundlers_list_is_the_shells_components()
    {
        Assert.Equal(Components(typeof(Launcher)).Select(t => t.FullName!.Replace('+', '.')).Order(StringComparer.Ordinal),
            ShellComponents.FullNames.Order(StringComparer.Ordinal));
        // Short names resolve only where unambiguous; the list's short names are all unique, also against the engine's.
        var shortNames = Components(typeof(Launcher)).Concat(Components(typeof(Component))).Select(t => t.Name).ToList();
        Assert.Equal(shortNames.Count, shortNames.Distinct().Count());
    }
}
