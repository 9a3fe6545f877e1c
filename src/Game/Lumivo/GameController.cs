// Leaving the game the way the platform expects. On Android the app's task moves to the background
// and keeps running (the back key must not kill a child's game); elsewhere nothing happens.
using Engine;

namespace Lumivo;

/// <summary>A Java object reached through the Android player; released by disposing it.</summary>
public interface IAndroidJavaObject : IDisposable
{
    IAndroidJavaObject GetStatic(string fieldName);

    void Call(string methodName, params object[] arguments);
}

/// <summary>Platform service on Android: opens the engine's Android player class.</summary>
public interface IAndroidPlayer
{
    IAndroidJavaObject OpenPlayerClass();
}

public static class GameController
{
    public static void Exit()
    {
        var world = World.Current;
        if (world.Services.Platform != RuntimePlatform.Android)
            return;
        var player = world.Services.Require<IAndroidPlayer>();
        using var playerClass = player.OpenPlayerClass();
        using var activity = playerClass.GetStatic("currentActivity");
        activity.Call("moveTaskToBack", true);
    }
}
