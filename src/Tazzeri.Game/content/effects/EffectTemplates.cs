using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Content;

/// <summary>
/// The pooled effect templates at "Effects/{slot name}". Until an ability's own template is registered at its
/// path, a placeholder of that name stands in: an empty object with <see cref="PlaceholderEffect"/>, so every pool
/// slot hands out something. Register real templates before the managers start (a later registration replaces a
/// placeholder in the catalogue, but pools already made keep their instances).
/// </summary>
public static class EffectTemplates
{
    /// <summary>Registers the built ability templates, then a placeholder at every slot path that has none yet.</summary>
    public static void Register(ResourceCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        AbilityTemplates.Register(catalog);
        StrikeTemplates.Register(catalog);
        ZoneShieldTemplates.Register(catalog);
        IndicatorTemplates.Register(catalog);
        for (var slot = 0; slot < PoolManager.SlotCount; slot++)
        {
            var path = PoolManager.TemplatePath(slot);
            if (!catalog.Contains(path))
            {
                RegisterPlaceholder(catalog, path, PoolManager.SlotName(slot));
            }
        }
    }

    /// <summary>Registers one placeholder template named <paramref name="name"/> at a path.</summary>
    public static void RegisterPlaceholder(ResourceCatalog catalog, string path, string name)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.RegisterTemplate(path, () =>
        {
            var go = new GameObject(name);
            go.AddComponent<PlaceholderEffect>();
            return go;
        });
    }
}

/// <summary>The stand-in of an effect template that is not built yet: it shows nothing and needs no reset.</summary>
public sealed class PlaceholderEffect : Behaviour, IPoolable
{
    /// <summary>How many times the instance went back to its pool.</summary>
    public int Returns { get; private set; }

    /// <inheritdoc/>
    public void OnIDestroy() => Returns++;
}
