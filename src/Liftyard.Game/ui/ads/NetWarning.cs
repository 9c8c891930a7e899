using System.Collections;
using Liftyard.Engine;
using Liftyard.Packages.Online;

namespace Liftyard.Game;

/// <summary>Checks at scene start that the internet can be reached and shows the warning panel when it cannot;
/// the panel's retry reloads the scene, which checks again.</summary>
public sealed class NetWarning : Component
{
    public GameObject? ConnetionErrorText;

    protected override void Start() => StartCoroutine(Check());

    IEnumerator Check()
    {
        var request = ConnectivityCheck.Current.Start();
        yield return request;
        bool failed = request.error != null;
        if (failed) Log.Write($"No connection: {request.error}");
        ConnetionErrorText?.SetActive(failed);
    }

    public void TryAgain() => SceneLoader.LoadSceneDirect(SceneLoader.ActiveSceneName);
}
