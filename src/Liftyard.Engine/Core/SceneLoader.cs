namespace Liftyard.Engine;

/// <summary>Scene changes for game code. Loads happen between frames; a bad scene leaves the running one in place.</summary>
public static class SceneLoader
{
    /// <summary>Loads a scene behind the loading screen.</summary>
    public static void LoadLevel(string sceneName)
    {
        Log.Write($"Loading scene: {sceneName}");
        Runtime.Current.RequestLoad(sceneName, loadingScreen: true);
    }

    /// <summary>Loads a scene directly, without the loading screen (the reloads some screens do).</summary>
    public static void LoadSceneDirect(string sceneName) => Runtime.Current.RequestLoad(sceneName, loadingScreen: false);

    /// <summary>Why the last scene load failed (file, line and problem), until <see cref="ClearLastError"/>; null when none did.</summary>
    public static SceneLoadException? LastError => Runtime.Current.LastSceneError;
    public static void ClearLastError() => Runtime.Current.ClearSceneError();

    /// <summary>A scene change has been asked for and happens at the end of this frame.</summary>
    public static bool IsLoading => Runtime.Current.LoadingSceneName != null;

    /// <summary>The name of the running scene.</summary>
    public static string ActiveSceneName => Runtime.Current.ActiveSceneName;
}
