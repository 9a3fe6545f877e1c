// The mark on the avatar while a sign-in is under way: shown and turning from the first frame of the
// automatic sign-in while the portal keeps the player waiting, hidden when the sign-in has ended.
using System.Numerics;
using Engine.Http;
using Vanteo.Network;
using Vanteo.Settings;

namespace Game.Tests.Overlay;

[Collection(PortalCollection.Name)]
public sealed class BusyMarkTests(PortalRun run)
{
    /// <summary>Holds the token requests until released, as a portal that is slow to answer would.</summary>
    private sealed class HoldingTransport(IHttpTransport inner) : IHttpTransport
    {
        /// <summary>
        /// Each entry keeps what is needed to send the request later, plus the transfer its caller
        /// is already watching.
        /// </summary>
        private readonly List<(string Url, byte[] Body, IReadOnlyList<HttpHeader> Headers, HttpTransfer Outer)> held = new();

        public HttpTransfer Post(string url, byte[] body, IReadOnlyList<HttpHeader> headers)
        {
            // Requests are told apart by the quoted name in the body. Anything else, such as the
            // login that follows the token, goes straight through.
            if (!System.Text.Encoding.UTF8.GetString(body).Contains("\"createToken\"", StringComparison.Ordinal))
                return inner.Post(url, body, headers);
            // The caller gets a transfer that stays unfinished until Release completes it, and
            // nothing has been sent to the portal yet.
            var outer = new HttpTransfer(url);
            held.Add((url, body, headers, outer));
            return outer;
        }

        public void Release()
        {
            foreach (var (url, body, headers, outer) in held)
            {
                using var real = inner.Post(url, body, headers);
#pragma warning disable RS0030 // the test waits on real time for a worker thread
                // Blocks the test thread for up to 20 seconds per request; no game frames run
                // meanwhile.
                SpinWait.SpinUntil(() => real.IsDone, TimeSpan.FromSeconds(20));
#pragma warning restore RS0030
                if (real.IsNetworkError)
                    outer.CompleteWithoutAnswer(real.Error ?? "no answer");
                else
                    outer.CompleteWithAnswer(real.StatusCode, real.Text, real.Error);
            }
            // Emptied so that a second Release does not send the requests again or complete the
            // same transfers twice.
            held.Clear();
        }
    }

    [Fact]
    public void The_mark_turns_on_the_avatar_while_the_portal_is_slow_and_goes_when_the_sign_in_ends()
    {
        using var home = new HomeWorld(run).Stored(PortalRun.User, run.Password);
        var slow = new HoldingTransport(home.Transport);
        // Replaces the transport before the scene loads, so the first token request is already
        // held. It wraps the recording one, which still sees every request.
        home.World.Services.Set<IHttpTransport>(slow);
        home.Home(waitForSignIn: false);
        var mark = home.Overlay.busyMark!.SceneObject;

        home.Host.Step();
        Assert.True(mark.ActiveInHierarchy, "no sign of life on the first frame of the sign-in");
        var before = mark.Transform.LocalRotation;
        home.Host.Step(10);
        // The dot product is the cosine of half the angle, so below 0.999 means a turn of more
        // than about 5 degrees in ten frames.
        Assert.True(Quaternion.Dot(before, mark.Transform.LocalRotation) < 0.999f, "the mark does not turn");
        Assert.Equal(Settings.StatusButtons.DISABLED, home.Overlay.ButtonsStatus);

        slow.Release();
        home.StepUntil(() => home.Overlay.ButtonsStatus == Settings.StatusButtons.ENABLED);
        // One more frame after the buttons come alive, so the mark has had a step in which to
        // hide.
        home.Host.Step();

        Assert.True(RestAPI.UserLogged);
        Assert.False(mark.ActiveSelf);
    }
}
