using System.Numerics;
using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>
/// One after-image: a frozen pose that fades from <see cref="StartColor"/> to <see cref="EndColor"/> over
/// <see cref="duration"/> seconds and then switches itself off, back to its generator's pool. Use on the world's
/// thread.
/// </summary>
public sealed class Shadow : Behaviour
{
    public Color StartColor = Color.Black;
    public Color EndColor = new(0f, 0f, 0f, 0f);
    public float duration = 0.4f;
    public Mesh? MeshFilter;
    public MeshRenderer? rend;
    public float timer;

    /// <inheritdoc/>
    protected override void OnCreated() => rend ??= GetComponent<MeshRenderer>();

    /// <summary>Shows a pose baked into this image's own mesh, from the start of its fade.</summary>
    internal void Show(Vector3 position, Quaternion rotation, float seconds)
    {
        Transform.SetPositionAndRotation(position, rotation);
        duration = seconds;
        timer = 0f;
        GameObject.SetActive(true);
        Apply();
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        timer += World.Time.DeltaTime;
        if (timer > duration)
        {
            GameObject.SetActive(false);
            return;
        }

        Apply();
    }

    private void Apply() =>
        rend?.Material.SetColor("_BaseColor", Color.Lerp(StartColor, EndColor, duration > 0f ? Math.Clamp(timer / duration, 0f, 1f) : 1f));
}

/// <summary>
/// Leaves after-images of a hero's bodies (the wall jump). Each image bakes into a mesh of its own that is kept
/// and baked again when the image comes round, so a run of jumps uses a bounded set of meshes instead of new
/// ones that are never freed. Use on the world's thread.
/// </summary>
public sealed class ShadowGenerator : Behaviour
{
    public List<SkinnedMeshRenderer> rends = [];
    public GameObject? shadow;

    private readonly List<Shadow> _images = [];

    /// <summary>Images made so far (each with its own mesh).</summary>
    public int ImageCount => _images.Count;

    /// <summary>One image per body at the position, turned as the generator, fading for that many seconds.</summary>
    public void GenerateShadow(Vector3 position, float duration)
    {
        foreach (var body in rends)
        {
            if (!body.Exists || Take() is not { } image)
            {
                continue;
            }

            image.MeshFilter ??= new Mesh("AfterImage");
            body.BakeMesh(image.MeshFilter);
            image.rend?.Mesh = image.MeshFilter;
            image.Show(position, Transform.Rotation, duration);
        }
    }

    private Shadow? Take()
    {
        foreach (var image in _images)
        {
            if (image.Exists && !image.GameObject.ActiveSelf)
            {
                return image;
            }
        }

        if (shadow is null || GameObject.Instantiate(shadow).GetComponent<Shadow>() is not { } made)
        {
            return null;
        }

        made.rend ??= made.GetComponent<MeshRenderer>();
        made.GameObject.SetActive(false);
        _images.Add(made);
        return made;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        foreach (var image in _images)
        {
            if (image.Exists)
            {
                GameObject.Destroy(image.GameObject);
            }
        }

        _images.Clear();
    }
}
