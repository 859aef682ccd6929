using System.Reflection;
using System.Runtime.CompilerServices;
using Mirelune.Platform;

namespace Mirelune.Tests;

public sealed class StaticStateTests
{
    /// <summary>
    /// The app's components reach each other through statics, and its tests run side by side, one
    /// runtime each: a static the code can write must keep its value per runtime (a PerRuntime
    /// behind it), or one app would see another's singletons.
    /// </summary>
    [Fact]
    public void No_static_field_of_the_app_or_its_platform_can_be_written()
    {
        var writable = new[] { typeof(UiManager).Assembly, typeof(JavaBridge).Assembly }
            .SelectMany(a => a.GetTypes())
            // The compiler's own caches of lambdas are filled once and never change.
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .Select(f => $"{f.DeclaringType}.{f.Name}");

        Assert.Empty(writable);
    }
}
