namespace Liftyard.Engine.Scenes;

/// <summary>Prefabs made at run time, from the running engine's asset scenes.</summary>
public static class Prefabs
{
    /// <summary>Builds assets/prefabs/&lt;name&gt;.yaml into the running scene and returns its root object.</summary>
    public static GameObject Instantiate(string name, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        if (Runtime.Current.SceneSource is not AssetSceneSource assets)
            throw new InvalidOperationException("prefabs need the asset scene source");
        return assets.InstantiatePrefab(name, parent, position, rotation);
    }
}
