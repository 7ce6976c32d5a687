/*
 * Turns a SceneDescription into live objects by reflection. World.LoadScene calls Validate before
 * it destroys the old scene, then Build. Build creates the whole tree while collecting (component,
 * description) pairs in a pending list, walks that list to set fields, and walks it again to run
 * the creation hooks. Both passes share SettableMember and Convert, so a value is accepted by the
 * same rules in each. Problems in the description are reported as FormatException.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ostrel.Engine;

/// <summary>Builds a scene description: objects and components first, then field values
/// (references resolve once every object exists), then the components' creation hooks.</summary>
internal static class SceneLoader
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Checks what can be checked before the world changes: component types and field names.</summary>
    public static void Validate(SceneDescription scene)
    {
        foreach (var od in scene.Objects) ValidateObject(od);
    }

    private static void ValidateObject(ObjectDescription d)
    {
        if (d.Position is { Length: not 2 }) throw new FormatException($"object '{d.Name}': position must be [x, y]");
        if (d.Size is { Length: not 2 }) throw new FormatException($"object '{d.Name}': size must be [width, height]");
        foreach (var cd in d.Components)
        {
            var type = ResolveComponentType(cd.Type);
            foreach (var (key, node) in cd.Fields)
            {
                // Throws on an unknown or unsettable name, even when the value is a reference.
                var (_, memberType) = SettableMember(type, key);
                // References need the built objects; every other value is read once here already.
                if (!IsReference(node, memberType)) Convert(node, memberType, $"{type.Name}.{key}");
            }
        }
        foreach (var child in d.Children) ValidateObject(child);
    }

    public static void Build(SceneDescription scene)
    {
        var pending = new List<(Component C, ComponentDescription D)>();
        var created = new List<SceneObject>();
        try
        {
            foreach (var od in scene.Objects) created.Add(BuildObject(od, null, pending));
            foreach (var (c, d) in pending) ApplyFields(c, d);
        }
        catch
        {
            // No hook has run yet: take the half-built scene away again.
            foreach (var o in created) EngineObject.Destroy(o);
            throw;
        }
        // Hooks run in pending order: an object's components in file order, then those of its
        // children. Every field is set by now, so a hook can use its references.
        foreach (var (c, d) in pending)
        {
            // An earlier hook may have destroyed this component.
            if (c.IsDestroyed) continue;
            // Set before Create, so the hook already sees the component as disabled.
            if (!d.Enabled) c.Enabled = false;
            c.Create();
        }
        // The indexes match because each top-level description adds exactly one object to created,
        // in order.
        for (int i = 0; i < created.Count; i++)
            if (scene.Objects[i].KeepAcrossLoads) World.KeepAcrossLoads(created[i]);
    }

    /// <summary>
    /// Recursive; a null parent makes a root. Fields are not set here, only queued in pending
    /// together with their component.
    /// </summary>
    private static SceneObject BuildObject(ObjectDescription d, SceneObject? parent, List<(Component, ComponentDescription)> pending)
    {
        var o = new SceneObject(d.Name, parent) { Alpha = d.Alpha };
        if (d.Position is { Length: 2 } p) o.Position = new Vector2(p[0], p[1]);
        if (d.Size is { Length: 2 } s) o.Size = new Vector2(s[0], s[1]);
        if (!d.Active) o.SetActive(false);
        foreach (var cd in d.Components) pending.Add((o.AddComponentDeferred(ResolveComponentType(cd.Type)), cd));
        foreach (var child in d.Children) BuildObject(child, o, pending);
        return o;
    }

    /// <summary>
    /// Tries the loaded assemblies, then an assembly-qualified name, then loads the app's remaining
    /// assemblies and searches once more. Names need their namespace, such as "Ostrel.Engine.Name".
    /// </summary>
    public static Type ResolveType(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new FormatException("component without a type");
        if (Find(name) is { } t) return t;
        if (name.Contains(',') && Type.GetType(name, throwOnError: false) is { } qualified) return qualified;
        // A scene may name types of one of the app's own assemblies that nothing has touched yet.
        foreach (var dll in Directory.EnumerateFiles(AppContext.BaseDirectory, "Ostrel.*.dll"))
        {
            // Reads the name from the file without loading the assembly, so those already loaded
            // can be skipped.
            var an = AssemblyName.GetAssemblyName(dll);
            if (AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == an.Name)) continue;
            // A library that cannot be loaded is passed over; if it held the type, the final
            // search reports the name as unknown.
            try { Assembly.Load(an); } catch (IOException) { } catch (BadImageFormatException) { }
        }
        return Find(name) ?? throw new FormatException($"unknown component type '{name}'");
    }

    /// <summary>A type a scene may add: a concrete component.</summary>
    public static Type ResolveComponentType(string name)
    {
        var t = ResolveType(name);
        if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract)
            throw new FormatException($"'{name}' is not a concrete component type");
        return t;
    }

    /// <summary>
    /// Exact-case search; with the same full name in two assemblies, the first one listed wins.
    /// </summary>
    private static Type? Find(string name)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(name, throwOnError: false);
            if (t is not null) return t;
        }
        return null;
    }

    private static void ApplyFields(Component c, ComponentDescription d)
    {
        var type = c.GetType();
        foreach (var (key, node) in d.Fields)
        {
            var (member, memberType) = SettableMember(type, key);
            // Converted again rather than kept from Validate, because references resolve only now.
            // A failure here makes Build destroy the objects in created.
            object? value = Convert(node, memberType, $"{type.Name}.{key}");
            if (member is FieldInfo fi) fi.SetValue(c, value); else ((PropertyInfo)member).SetValue(c, value);
        }
    }

    private static (MemberInfo Member, Type Type) SettableMember(Type type, string key)
    {
        var member = FindMember(type, key) ?? throw new FormatException($"{type.Name} has no settable field '{key}'");
        return (member, member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType);
    }

    /// <summary>
    /// Walks from the most derived type upwards, one declared level at a time, because reflection
    /// on a derived type does not return private members of its bases. Non-public members need
    /// SceneFieldAttribute, and readonly fields are passed over. At one level a field is tried
    /// before a property.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Members | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute)))) return f;
            var p = t.GetProperty(name, Members | BindingFlags.DeclaredOnly);
            if (p is not null && p.SetMethod is { } set && (set.IsPublic || p.IsDefined(typeof(SceneFieldAttribute)))) return p;
        }
        return null;
    }

    private static bool IsReference(JsonNode? node, Type target) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) && s.StartsWith('@')
        && (typeof(SceneObject).IsAssignableFrom(target) || typeof(Component).IsAssignableFrom(target));

    private static object? Convert(JsonNode? node, Type target, string where)
    {
        if (IsReference(node, target))
        {
            var s = node!.GetValue<string>();
            var obj = World.FindAnyAtPath(s[1..]) ?? throw new FormatException($"{where}: no object at '{s}'");
            if (target == typeof(SceneObject)) return obj;
            return obj.GetComponent(target) ?? throw new FormatException($"{where}: '{s}' has no {target.Name}");
        }
        // FormatException is caught too, so a parser that throws it from inside a converter also
        // gets the member name added.
        try { return node?.Deserialize(target, SceneDescription.JsonOptions); }
        catch (Exception e) when (e is JsonException or NotSupportedException or FormatException)
        {
            throw new FormatException($"{where}: {e.Message}", e);
        }
    }
}
