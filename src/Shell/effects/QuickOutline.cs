namespace Lanternfolk.Shell.Effects;

/// <summary>
/// A coloured rim around a model: every renderer below the object gets a flat-coloured copy of its
/// mesh, slightly enlarged and set back from the main camera, so that the model in front hides the
/// copy's middle and only its edge shows. The renderer draws both faces and has no outline pass of
/// its own, which is why the rim is a second mesh behind the model rather than a shader effect; the
/// mode is kept for scripts but every mode draws this rim.
/// </summary>
public sealed class QuickOutline : MonoBehaviour
{
    /// <summary>Name of the child objects that carry the coloured copies.</summary>
    public const string CopyName = "QuickOutline";

    /// <summary>Shader name of the copies' material, so a backend that knows an outline pass can pick it out.</summary>
    public const string ShaderName = "Outline";

    /// <summary>Growth of the copy per unit of width, as a share of the model's size on each side.</summary>
    public const float WidthToScale = 0.01f;

    public QuickOutlineMode outlineMode = QuickOutlineMode.OutlineAll;
    public float outlineWidth = 2f;
    public Color outlineColor = Color.white;

    private readonly List<Copy> _copies = [];
    private Material? _material;

    private sealed class Copy(Renderer source, GameObject gameObject, MeshFilter filter, Mesh? baked)
    {
        public readonly Renderer source = source;
        public readonly GameObject gameObject = gameObject;
        public readonly MeshFilter filter = filter;
        public readonly Mesh? baked = baked;
    }

    /// <summary>The coloured copies' material (one for all of them).</summary>
    public Material? material => _material;

    /// <summary>The objects that draw the rim, one per outlined renderer.</summary>
    public IReadOnlyList<GameObject> copies => _copies.Select(c => c.gameObject).ToArray();

    /// <summary>Sets the look and makes sure every renderer of the model has its copy.</summary>
    public void Set(QuickOutlineMode mode, float width, Color color)
    {
        outlineMode = mode;
        outlineWidth = MathF.Max(0f, width);
        outlineColor = color;
        Refresh();
    }

    /// <summary>Picks up renderers added since, and applies the colour.</summary>
    public void Refresh()
    {
        _material ??= new Material { name = CopyName, shaderName = ShaderName };
        _material.SetColor("_Color", outlineColor);
        _copies.RemoveAll(c => c.source.IsDestroyed || c.gameObject.IsDestroyed);
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            if (r.gameObject.name == CopyName || _copies.Any(c => c.source == r)) continue;
            if (r is not MeshRenderer and not SkinnedMeshRenderer) continue;
            var go = new GameObject(CopyName) { layer = r.gameObject.layer };
            go.transform.SetParent(r.transform, false);
            var filter = go.AddComponent<MeshFilter>();
            Mesh? baked = r is SkinnedMeshRenderer ? new Mesh { name = CopyName } : null;
            go.AddComponent<MeshRenderer>().sharedMaterial = _material;
            _copies.Add(new Copy(r, go, filter, baked));
        }
        foreach (var c in _copies) c.gameObject.SetActive(enabled && c.source.enabled);
        Place();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        foreach (var c in _copies) if (!c.gameObject.IsDestroyed) c.gameObject.SetActive(false);
    }

    protected override void LateUpdate() => Place();

    /// <summary>Puts each copy behind its model, grown so that it shows past the model's edge by the width.</summary>
    private void Place()
    {
        Camera? cam = Camera.main;
        foreach (var c in _copies)
        {
            if (c.source.IsDestroyed || c.gameObject.IsDestroyed) continue;
            bool show = enabled && c.source.enabled && c.source.gameObject.activeInHierarchy;
            if (c.gameObject.activeSelf != show) c.gameObject.SetActive(show);
            if (!show) continue;
            Mesh? mesh = MeshOf(c);
            c.filter.sharedMesh = mesh;
            if (mesh is null || mesh.vertexCount == 0) continue;

            Transform t = c.source.transform;
            Vector3 localCentre = mesh.bounds.center;
            Vector3 centre = t.TransformPoint(localCentre);
            float scale = 1f + 2f * outlineWidth * WidthToScale;
            Vector3 target = centre;
            if (cam is not null)
            {
                // Set back by the model's own depth, so no part of the copy comes in front of it.
                float push = c.source.bounds.extents.magnitude;
                Vector3 camPos = cam.transform.position;
                if (cam.orthographic) target = centre + cam.transform.forward * push;
                else
                {
                    Vector3 toModel = centre - camPos;
                    float d = toModel.magnitude;
                    if (d > 1e-4f)
                    {
                        target = centre + toModel / d * push;
                        // Farther away looks smaller: grow by the same ratio to keep the rim's width.
                        scale *= (d + push) / d;
                    }
                }
            }
            var ct = c.gameObject.transform;
            ct.localRotation = Quaternion.identity;
            ct.localScale = new Vector3(scale, scale, scale);
            ct.localPosition = t.InverseTransformPoint(target) - localCentre * scale;
        }
    }

    private static Mesh? MeshOf(Copy c)
    {
        switch (c.source)
        {
            case SkinnedMeshRenderer skinned when c.baked is not null:
                skinned.BakeMesh(c.baked);
                return c.baked;
            case MeshRenderer:
                return c.source.GetComponent<MeshFilter>()?.sharedMesh;
            default:
                return null;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var c in _copies)
        {
            if (!c.gameObject.IsDestroyed) Destroy(c.gameObject);
            if (c.baked is not null) Destroy(c.baked);
        }
        _copies.Clear();
        if (_material is not null) Destroy(_material);
        _material = null;
    }
}
