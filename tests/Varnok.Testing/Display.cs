using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Varnok.Testing;

/// <summary>
/// Whether tests that open a real window can run here. Without a display they are left out, and the first
/// of them in each assembly stands in as one skipped test that says how many and why. When
/// <see cref="RequiredVariable"/> is set (CI sets it and starts a virtual screen), a missing display fails
/// every one of them instead: a virtual screen that did not come up must not pass as a green run.
/// </summary>
public static class Display
{
    public const string RequiredVariable = "VARNOK_REQUIRE_DISPLAY";

    static bool Set(string name) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name));

    public static bool present => Set("DISPLAY") || Set("WAYLAND_DISPLAY");

    public static bool required => Environment.GetEnvironmentVariable(RequiredVariable) is { Length: > 0 } v && v != "0";

    /// <summary>xvfb-run on the PATH: a process started by a test can make its own virtual screen.</summary>
    public static string? xvfbRun => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Where(d => d.Length > 0).Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    internal static bool Available(bool orVirtualScreen) => present || (orVirtualScreen && xvfbRun != null);

    internal static string missing(bool orVirtualScreen) =>
        orVirtualScreen ? "no display (DISPLAY is not set) and no xvfb-run to make one" : "no display (DISPLAY is not set)";
}

/// <summary>A test that needs a real window (see <see cref="Display"/>).</summary>
[XunitTestCaseDiscoverer("Varnok.Testing.DisplayFactDiscoverer", "Varnok.Testing")]
[AttributeUsage(AttributeTargets.Method)]
public class DisplayFactAttribute : FactAttribute
{
    /// <summary>The test starts its own process, which can run under xvfb-run when there is no display.</summary>
    public bool orVirtualScreen { get; set; }
}

/// <summary>A theory that needs a real window (see <see cref="Display"/>).</summary>
[XunitTestCaseDiscoverer("Varnok.Testing.DisplayTheoryDiscoverer", "Varnok.Testing")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public bool orVirtualScreen { get; set; }
}

public sealed class DisplayFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    readonly FactDiscoverer inner = new(sink);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        DisplayGate.Discover(sink, options, method, attribute) ?? inner.Discover(options, method, attribute);
}

public sealed class DisplayTheoryDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    readonly TheoryDiscoverer inner = new(sink);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        DisplayGate.Discover(sink, options, method, attribute) ?? inner.Discover(options, method, attribute);
}

static class DisplayGate
{
    /// <summary>Null when the test can run as usual; else what stands in for it.</summary>
    internal static IEnumerable<IXunitTestCase>? Discover(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        bool orVirtualScreen = attribute.GetNamedArgument<bool>(nameof(DisplayFactAttribute.orVirtualScreen));
        if (Display.Available(orVirtualScreen)) return null;
        var display = options.MethodDisplayOrDefault();
        var displayOptions = options.MethodDisplayOptionsOrDefault();
        if (Display.required)
            return new[]
            {
                new ExecutionErrorTestCase(sink, display, displayOptions, method,
                    $"a display was required ({Display.RequiredVariable} is set) but there is {Display.missing(orVirtualScreen)}: the virtual screen did not come up"),
            };
        var all = WindowedMethods(method.TestClass.Class.Assembly);
        string me = Key(method.TestClass.Class, method.Method);
        if (all.Count == 0 || all[0] != me) return Array.Empty<IXunitTestCase>();
        string assemblyName = new System.Reflection.AssemblyName(method.TestClass.Class.Assembly.Name).Name ?? "";
        string reason = $"{assemblyName}: {all.Count} windowed test(s) not run: {Display.missing(orVirtualScreen)}; run under xvfb-run, or .ci/run";
        return new[] { new WindowedTestsNotRun(sink, display, displayOptions, method, reason) };
    }

    static string Key(ITypeInfo type, IMethodInfo m) => type.Name + "." + m.Name;

    static readonly Dictionary<string, List<string>> byAssembly = new();

    /// <summary>Every test method in the assembly that needs a window, in a fixed order (the first stands in for all).</summary>
    static List<string> WindowedMethods(IAssemblyInfo assembly)
    {
        lock (byAssembly)
        {
            if (byAssembly.TryGetValue(assembly.Name, out var known)) return known;
            var list = new List<string>();
            foreach (var type in assembly.GetTypes(includePrivateTypes: false))
                foreach (var m in type.GetMethods(includePrivateMethods: false))
                    if (m.GetCustomAttributes(typeof(DisplayFactAttribute)).Any() || m.GetCustomAttributes(typeof(DisplayTheoryAttribute)).Any())
                        if (!Display.Available(WantsVirtualScreen(m)))
                            list.Add(Key(type, m));
            list.Sort(StringComparer.Ordinal);
            return byAssembly[assembly.Name] = list;
        }
    }

    static bool WantsVirtualScreen(IMethodInfo m) =>
        m.GetCustomAttributes(typeof(FactAttribute)).Any(a => a.GetNamedArgument<bool>(nameof(DisplayFactAttribute.orVirtualScreen)));
}

/// <summary>The one skipped entry standing in for an assembly's windowed tests; its name says how many and why.</summary>
public sealed class WindowedTestsNotRun : XunitSkippedDataRowTestCase
{
    [Obsolete("Called by the de-serializer; should only be called by deriving classes for de-serialization purposes")]
    public WindowedTestsNotRun() { }

    public WindowedTestsNotRun(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod method, string reason)
        : base(sink, display, displayOptions, method, reason) { }

    protected override string GetDisplayName(IAttributeInfo factAttribute, string displayName) => GetSkipReason(factAttribute);
}
