using System.Numerics;

namespace Varnok.Platform;

/// <summary>
/// A template: a named builder that makes a fresh object tree each time it is instantiated.
/// Awake runs after the whole tree exists. A template made inactive yields inactive instances.
/// </summary>
public sealed class Prefab
{
    readonly Action<GameObject> build;

    public string name { get; }
    public bool activeOnCreate { get; }

    public Prefab(string name, Action<GameObject> build, bool activeOnCreate = true)
    {
        this.name = name;
        this.build = build;
        this.activeOnCreate = activeOnCreate;
    }

    /// <summary>Builds an instance named "name(Clone)".</summary>
    public GameObject Create(Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        Engine.BeginBatch();
        GameObject root;
        try
        {
            root = new GameObject(name, parent);
            if (!activeOnCreate) root.SetActive(false);
            build(root);
            if (position.HasValue || rotation.HasValue)
            {
                if (position.HasValue && rotation.HasValue) root.transform.SetPositionAndRotation(position.Value, rotation.Value);
                else if (position.HasValue) root.transform.position = position.Value;
                else root.transform.rotation = rotation!.Value;
            }
            root.name = name + "(Clone)";
        }
        finally { Engine.EndBatch(); }
        return root;
    }

    /// <summary>Builds the tree under a given name, without the clone suffix (content assembling scenes).</summary>
    public GameObject CreateNamed(string objectName, Transform? parent = null)
    {
        var go = Create(null, null, parent);
        go.name = objectName;
        return go;
    }

    public override string ToString() => $"Prefab {name}";
}
