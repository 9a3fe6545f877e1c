// The account overlay of the stand-alone app: a singleton that survives scene loads and hosts SettingsEvent.
using Engine;

namespace Vanteo.Settings;

public sealed partial class Settings : Component
{
    /// <summary>The registered singleton.</summary>
    public static Settings? instance;
}
