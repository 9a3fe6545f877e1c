// The API client: shared client state, the services' URL and the start-up report. It sits on the kit
// singleton's object and hosts the client hubs.
using Engine;

namespace Vanteo.Network;

public sealed partial class RestAPI : Component
{
    public enum TargetServer
    {
        PRODUCTION = 0,
        TEST = 1,
    }
}
