namespace Brakkon.Engine;

/// <summary>Scene objects that show a unit primitive, the building block of the low-poly scenery and vehicles.</summary>
public static class Primitives
{
    /// <summary>
    /// Creates an object (a child of <paramref name="parent"/> when given, at its local origin) with a
    /// <see cref="MeshRenderer"/> showing the shared primitive mesh. Without <paramref name="color"/> it uses the
    /// host's shared default white material; with one, a new material of that colour. No collider is added:
    /// callers that need one add it themselves.
    /// </summary>
    public static GameObject Create(PrimitiveType type, string? name = null, Transform? parent = null, Color? color = null)
    {
        var objectName = name ?? type.ToString();
        var go = parent is null ? new GameObject(objectName) : GameObject.CreateChild(objectName, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMesh = Mesh.Primitive(type);
        r.sharedMaterial = color.HasValue
            ? new Material(color.Value) { name = objectName }
            : RenderWorld.Current.defaultMaterial;
        return go;
    }
}
