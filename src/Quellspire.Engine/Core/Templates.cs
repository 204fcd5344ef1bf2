using System.Numerics;

namespace Quellspire.Engine;

/// <summary>Building objects from templates with creation hooks held until they are whole.</summary>
public sealed partial class Runtime
{
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        HoldLifecycle();
        try
        {
            var go = template.Build(this);
            go.name = template.name + "(Clone)";
            if (parent != null) go.transform.SetParent(parent, false);
            return go;
        }
        finally { ReleaseLifecycle(); }
    }

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        HoldLifecycle();
        try
        {
            var go = template.Build(this);
            go.name = template.name + "(Clone)";
            if (parent != null) go.transform.SetParent(parent, false);
            go.transform.SetPositionAndRotation(position, rotation);
            return go;
        }
        finally { ReleaseLifecycle(); }
    }

    /// <summary>Copies an object that was made from a template; the copy is named "Name(Clone)".</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        var t = original.sourceTemplate ?? throw new InvalidOperationException($"'{original.name}' was not made from a template and cannot be copied.");
        var go = Instantiate(t, parent);
        go.name = original.name + "(Clone)";
        return go;
    }

    /// <summary>Builds objects with creation hooks held until the builder returns.</summary>
    public T Build<T>(Func<T> build)
    {
        HoldLifecycle();
        try { return build(); }
        finally { ReleaseLifecycle(); }
    }
}
