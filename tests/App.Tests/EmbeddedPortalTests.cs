// The app and the portal it can run inside itself: the program links nothing of the portal or of its web
// stack, and finds the portal only when its assembly is beside it. The test command runs these on the
// developers' build (with the portal) and on one built without it.
using System.Reflection;
using Lumivo.App;
using Lumivo.App.Portal;
using Microsoft.Extensions.Configuration;

namespace App.Tests;

public sealed class EmbeddedPortalTests
{
    [Fact]
    public void The_program_references_neither_the_portal_nor_the_web_framework()
    {
        var linked = typeof(AppOptions).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain(linked, name => name is EmbeddedPortal.AssemblyName or "PortalServer"
            || name.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_portal_is_set_up_exactly_when_its_assembly_is_beside_the_program()
    {
        bool present = File.Exists(Path.Combine(AppContext.BaseDirectory, EmbeddedPortal.AssemblyName + ".dll"));
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["EmbeddedPortal:Port"] = "0",
        }).Build();

        await using var portal = EmbeddedPortal.Create(config);

        Assert.Equal(present, EmbeddedPortal.InThisBuild);
        Assert.Equal(present, portal != null);
        if (portal != null)
        {
            Assert.Matches(@"^127\.0\.0\.1:[1-9][0-9]*$", portal.Host);
            Assert.False(portal.Started.IsCompleted, "the portal started before it was asked to");
            // The loaded assembly is the one beside the program, not a copy compiled into it.
            Assert.Contains(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == EmbeddedPortal.AssemblyName);
        }
    }

    [Fact]
    public void A_port_that_is_no_number_is_refused_when_the_portal_is_there()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["EmbeddedPortal:Port"] = "eighty",
        }).Build();
        if (!EmbeddedPortal.InThisBuild)
        {
            Assert.Null(EmbeddedPortal.Create(config));
            return;
        }
        var e = Assert.Throws<InvalidOperationException>(() => EmbeddedPortal.Create(config));
        Assert.Contains("EmbeddedPortal:Port", e.Message, StringComparison.Ordinal);
    }
}
