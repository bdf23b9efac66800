using System.Collections.Concurrent;
using System.Reflection;

namespace Fusheng.Framework;

/// <summary>
/// Marks a layout field of a page that a scene may leave empty (a part some layouts do not have,
/// or one the page makes or is handed later): <see cref="PageParts.Check"/> passes over it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OptionalPartAttribute : System.Attribute;

/// <summary>
/// The check a scene builder runs once it has built its pages: every layout field of a page (a
/// public field whose name begins with an underscore and whose type is a class) holds a part,
/// unless the field is marked <see cref="OptionalPartAttribute"/>. A part forgotten fails the
/// scene's build, naming the page and the part, instead of being a null at its first use.
/// </summary>
public static class PageParts
{
    // A type's layout fields are its own for the process: read once a type.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_required = new();

    /// <summary>Every page of <paramref name="scene"/>, shown or not; throws naming each page and part left empty.</summary>
    public static void Check(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        List<string>? missing = null;
        foreach (var root in scene.Roots)
        {
            foreach (var page in root.GetComponentsInChildren<UIBase>(includeInactive: true))
            {
                foreach (var field in RequiredFields(page.GetType()))
                {
                    if (field.GetValue(page) is null) (missing ??= []).Add($"{page.GetType().Name}.{field.Name} (on {page.Node.Path})");
                }
            }
        }

        if (missing is not null)
        {
            throw new InvalidOperationException(
                $"scene {scene.Name}: {missing.Count} page part(s) left empty by the builder: {string.Join(", ", missing)}");
        }
    }

    /// <summary>The layout fields of <paramref name="type"/> (its bases' too) that must hold a part.</summary>
    public static IReadOnlyList<FieldInfo> RequiredFields(Type type) => s_required.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.Name.StartsWith('_') && !f.FieldType.IsValueType && !f.IsDefined(typeof(OptionalPartAttribute), inherit: false))
            .ToArray());
}
