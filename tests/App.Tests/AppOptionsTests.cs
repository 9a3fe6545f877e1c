// The app's settings reader against the configuration binder it stands in for: the same settings from the
// same configuration, and the same failure for a value that does not convert.
using System.Reflection;
using System.Text.Json;
using Lumivo.App;
using Microsoft.Extensions.Configuration;

namespace App.Tests;

/// <summary>
/// Compares AppOptions.Read with the configuration binder by running both on the same in-memory
/// configuration. Outcome turns each run into one string, either the settings as JSON or the
/// failure's message, so a single string comparison covers values and errors alike. One test walks
/// a table of single settings; the other uses Fill to give a value to the settings found by
/// reflection, then repeats the comparison with no values.
/// </summary>
public sealed class AppOptionsTests
{
    /// <summary>
    /// Columns are the key, its text and whether reading must fail. Hexadecimal forms convert for
    /// an int, so 0x1F is read as 31, while 1.5 and 1,000 fail.
    /// </summary>
    public static TheoryData<string, string, bool> Values => new()
    {
        { "Window:Width", "1024", false },
        { "Window:Width", " 42 ", false },
        { "Window:Width", "-5", false },
        { "Window:Width", "+7", false },
        { "Window:Width", "0x1F", false },
        { "Window:Width", "#1f", false },
        { "Window:Width", "&H10", false },
        { "Window:Width", "0xFFFFFFFF", false },
        { "Family:ProgressSlot", "2147483647", false },
        { "window:fullscreen", "TRUE", false },
        { "Window:VSync", " False ", false },
        { "Logging:Level", "", false },
        { "ContentRoot", "", false },
        { "scene", "Home", false },
        // A value on a section is not one of its settings.
        { "Window", "5", false },
        { "Window:Width", "abc", true },
        { "Window:Width", "", true },
        { "Window:Width", "99999999999", true },
        { "Window:Width", "1.5", true },
        { "Window:Height", "1,000", true },
        { "Window:MaxFps", "#", true },
        { "Window:MaxFps", "0xZZ", true },
        { "Family:ParentalGate", "", true },
        { "Logging:ToFile", "maybe", true },
        { "Window:ShowOverlay", "1", true },
        { "Analytics:EventLog", "false", false },
        { "Analytics:EventLog", "", true },
        { "Developer:ApiDemo", "yes", true },
        { "EmbeddedPortal:Enabled", " True ", false },
        { "EmbeddedPortal:Enabled", "on", true },
        { "Diagnostics:MemoryReportSeconds", "2", false },
        { "Diagnostics:MemoryReportSeconds", "often", true },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_is_read_as_the_binder_reads_it(string key, string value, bool fails)
    {
        var config = Config(new Dictionary<string, string?> { [key] = value });
        // Get can return null when there is nothing to bind, and the fallback makes that equal to
        // default settings.
        string expected = Outcome(() => config.Get<AppOptions>() ?? new AppOptions());
        // Checks the table against the binder first, so a wrong third column shows up here and not
        // as a fault of the reader.
        Assert.Equal(fails, expected.StartsWith("fails", StringComparison.Ordinal));
        Assert.Equal(expected, Outcome(() => AppOptions.Read(config)));
    }

    [Fact]
    public void Every_setting_is_read_and_an_empty_configuration_leaves_the_defaults()
    {
        var values = new Dictionary<string, string?>();
        Fill(typeof(AppOptions), new AppOptions(), string.Empty, values);
        // Guards against a walk that finds too few settings and so compares little.
        Assert.True(values.Count >= 14, $"only {values.Count} settings found");
        foreach (var config in new[] { Config(values), Config(new Dictionary<string, string?>()) })
            Assert.Equal(Outcome(() => config.Get<AppOptions>() ?? new AppOptions()), Outcome(() => AppOptions.Read(config)));
    }

    private static IConfiguration Config(Dictionary<string, string?> values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values).Build();

    private static string Outcome(Func<AppOptions> read)
    {
        try
        {
            return JsonSerializer.Serialize(read());
        }
        catch (InvalidOperationException e)
        {
            // The message is kept, so the reader must fail with the binder's exact text; other
            // exception types escape and fail the test.
            return "fails: " + e.Message;
        }
    }

    // A value unlike its default for every setting in the tree, so a setting the reader leaves out shows.
    private static void Fill(Type type, object defaults, string prefix, Dictionary<string, string?> values)
    {
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Properties without a public setter are skipped, sections included.
            if (property.SetMethod is not { IsPublic: true })
                continue;
            string key = prefix + property.Name;
            object? current = property.GetValue(defaults);
            // Adding 100 plus the count so far moves the number off its default: a default of 60,
            // met with three values already stored, gives 163.
            if (property.PropertyType == typeof(int))
                values[key] = ((int)current! + 100 + values.Count).ToString(System.Globalization.CultureInfo.InvariantCulture);
            else if (property.PropertyType == typeof(bool))
                values[key] = ((bool)current!) ? "false" : "true";
            else if (property.PropertyType == typeof(string))
                values[key] = $"value {values.Count}";
            else
                Fill(property.PropertyType, current!, key + ":", values);
        }
    }
}
