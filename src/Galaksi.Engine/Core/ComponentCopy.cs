using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Galaksi.Engine;

/// <summary>
/// Data that every copy of a template may hold by reference (meshes, textures, clips, materials, gradients):
/// made once and shared. A component that wants to change one changes a copy of its own (a star's colour is a
/// new material), never the shared one.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SharedAssetAttribute : Attribute { }

/// <summary>
/// A public member that a copy made from a template does not take (a service the component opens, a generator
/// it makes, wiring of a one-off object): the copy starts with it as its constructor leaves it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// How a component made from a template comes to be. The copy is a new instance built by its type's own
/// constructor, so every array, list, cache and handler a component makes for itself belongs to that instance
/// alone: nothing has to remember to deep-copy it. From the template it takes only its settings, the public
/// fields and public read-write properties a scene assigns: plain values, texts, tasks and shared assets as they are,
/// arrays and lists as new ones, references to nodes and components as they are unless they point into the
/// template being copied, in which case they point at the matching part of the copy; a read-only list or
/// array the component made is filled with the template's items. Everything private is the instance's own state, and so
/// is a public member marked <see cref="NotCopiedAttribute"/>. A public member of any other kind cannot be
/// handed to a copy safely: making the plan for its type fails, naming it, so nobody shares one by accident.
/// </summary>
internal static class ComponentCopy
{
    private sealed record Plan(Func<Component> Make, Action<Component, Component> Copy);

    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    /// <summary>A new instance of the template's type, as its constructor makes it.</summary>
    public static Component Make(Component template) => PlanFor(template.GetType()).Make();

    /// <summary>Hands the template's settings to its copy; call once every copy of the tree exists.</summary>
    public static void CopySettings(Component template, Component copy) => PlanFor(template.GetType()).Copy(template, copy);

    private static Plan PlanFor(Type t) => Plans.GetOrAdd(t, Build);

    /// <summary>
    /// How a used instance is made again as its constructor made it: an untouched instance of the type (made once,
    /// never put in a scene) and the assignments that hand its every field to the used one.
    /// </summary>
    private sealed record Renewal(Component Pristine, Action<Component, Component> Reset);

    private static readonly ConcurrentDictionary<Type, Renewal> Renewals = new();

    /// <summary>
    /// Fails, naming the member, for a type whose used instances cannot be made as new: one whose constructor makes
    /// an object of a kind that cannot be restored in place (a dictionary, a delegate of its own, a node).
    /// </summary>
    public static void CheckRenewable(Type t) => Renewals.GetOrAdd(t, BuildRenewal);

    private static readonly ConcurrentDictionary<Type, bool> RenewableTypes = new();

    /// <summary>Whether <see cref="CheckRenewable"/> passes for the type (asked once per type).</summary>
    public static bool IsRenewable(Type t) => RenewableTypes.GetOrAdd(t, static t =>
    {
        try { CheckRenewable(t); return true; }
        catch (NotSupportedException) { return false; }
    });

    /// <summary>
    /// Makes a used instance (destroyed, out of every scene) what its constructor made, every private field and
    /// engine flag included: arrays and lists it owns keep their storage and get the constructor's items again.
    /// Settings from a template are handed over afterwards, by <see cref="CopySettings"/>, as to a new copy.
    /// </summary>
    public static void Renew(Component used)
    {
        var r = Renewals.GetOrAdd(used.GetType(), BuildRenewal);
        r.Reset(r.Pristine, used);
        used._awoken = used._started = used._destroyed = false;
        used._flags = 0;
        used._copy = null;
        used._drawSlot = -1;
        used.Enabled = r.Pristine.Enabled;
        // Whatever still waits for the old instance (a timed routine, a delayed destruction) knows it is gone.
        used._life++;
    }

    private static Renewal BuildRenewal(Type t)
    {
        var pristine = PlanFor(t).Make();
        var src = Expression.Parameter(typeof(Component), "pristine");
        var dst = Expression.Parameter(typeof(Component), "used");
        var s = Expression.Variable(t, "s");
        var d = Expression.Variable(t, "d");
        var body = new List<Expression> { Expression.Assign(s, Expression.Convert(src, t)), Expression.Assign(d, Expression.Convert(dst, t)) };
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        for (var c = t; c != null && c != typeof(Component); c = c.BaseType)
            foreach (var f in c.GetFields(All))
            {
                var value = f.GetValue(pristine);
                var from = Expression.Field(s, f);
                var to = Expression.Field(d, f);
                var kind = Classify(f.FieldType);
                string Why(string what) => $"{t.Name}.{f.Name}: {what} cannot be made as new in a used instance; keep it out of templates whose copies are reused.";
                if (f.IsInitOnly)
                {
                    // A read-only value never changes after the constructor; a read-only array or list only in its items.
                    if (value == null || f.FieldType.IsValueType || value is string || kind == Kind.Reference && !IsSceneObject(f.FieldType) && value is not Delegate) continue;
                    if (kind == Kind.Array) body.Add(Expression.Call(Method(nameof(RestoreArray), f.FieldType.GetElementType()!), from, to));
                    else if (kind == Kind.List) body.Add(Expression.Call(Method(nameof(RestoreList), f.FieldType.GetGenericArguments()[0]), from, to));
                    else throw new NotSupportedException(Why("a read-only " + f.FieldType.Name));
                    continue;
                }
                if (f.FieldType.IsValueType)
                {
                    if (!IsPlainValue(f.FieldType, 0)) throw new NotSupportedException(Why("a " + f.FieldType.Name));
                    body.Add(Expression.Assign(to, from));
                }
                else if (value == null || value is string || value is Array { Length: 0 } || kind == Kind.Reference && value is not Delegate && !IsSceneObject(f.FieldType))
                    body.Add(Expression.Assign(to, from));
                else if (kind == Kind.Array)
                    body.Add(Expression.Assign(to, Expression.Call(Method(nameof(RenewArray), f.FieldType.GetElementType()!), from, to)));
                else if (kind == Kind.List)
                    body.Add(Expression.Assign(to, Expression.Call(Method(nameof(RenewList), f.FieldType.GetGenericArguments()[0]), from, to)));
                else throw new NotSupportedException(Why("a " + value.GetType().Name + " made by the constructor"));
            }
        var reset = Expression.Lambda<Action<Component, Component>>(Expression.Block(new[] { s, d }, body), src, dst).Compile();
        return new Renewal(pristine, reset);
    }

    private static void RestoreArray<T>(T[] pristine, T[] used) => Array.Copy(pristine, used, Math.Min(pristine.Length, used.Length));

    private static void RestoreList<T>(List<T> pristine, List<T> used)
    {
        used.Clear();
        used.AddRange(pristine);
    }

    private static T[] RenewArray<T>(T[] pristine, T[]? used)
    {
        if (used == null || ReferenceEquals(used, pristine) || used.Length != pristine.Length) return (T[])pristine.Clone();
        Array.Copy(pristine, used, pristine.Length);
        return used;
    }

    private static List<T> RenewList<T>(List<T> pristine, List<T>? used)
    {
        if (used == null || ReferenceEquals(used, pristine)) return new List<T>(pristine);
        RestoreList(pristine, used);
        return used;
    }

    private enum Kind { None, Value, Reference, Array, List }

    private static Plan Build(Type t)
    {
        var ctor = t.GetConstructor(Type.EmptyTypes)
            ?? throw new NotSupportedException($"{t.Name} has no parameterless constructor, so it cannot be made from a template.");
        var make = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();

        var src = Expression.Parameter(typeof(Component), "template");
        var dst = Expression.Parameter(typeof(Component), "copy");
        var s = Expression.Variable(t, "s");
        var d = Expression.Variable(t, "d");
        var body = new List<Expression> { Expression.Assign(s, Expression.Convert(src, t)), Expression.Assign(d, Expression.Convert(dst, t)) };

        foreach (var member in Settings(t))
        {
            if (member.IsDefined(typeof(NotCopiedAttribute), false)) continue;
            var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            var from = Expression.MakeMemberAccess(s, member);
            var to = Expression.MakeMemberAccess(d, member);
            if (member is FieldInfo { IsInitOnly: true })
            {
                var fill = Classify(type) switch
                {
                    Kind.List => Method(nameof(FillList), type.GetGenericArguments()[0]),
                    Kind.Array => Method(nameof(FillArray), type.GetElementType()!),
                    _ => throw new NotSupportedException($"{t.Name}.{member.Name}: a read-only {type.Name} cannot be handed to a copy; make it per instance or mark it [NotCopied]."),
                };
                body.Add(Expression.Call(fill, from, to));
                continue;
            }
            var value = Carried(from, type)
                ?? throw new NotSupportedException($"{t.Name}.{member.Name}: a {type.Name} cannot be handed to a copy; make it per instance or mark it [NotCopied].");
            body.Add(Expression.Assign(to, value));
        }
        var copy = Expression.Lambda<Action<Component, Component>>(Expression.Block(new[] { s, d }, body), src, dst).Compile();
        return new Plan(make, copy);
    }

    /// <summary>The public settings of a type, the base class's first, each class's in declaration order.</summary>
    private static IEnumerable<MemberInfo> Settings(Type t)
    {
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var c in chain)
        {
            if (c == typeof(Component))
            {
                yield return typeof(Component).GetProperty(nameof(Component.Enabled))!;
                continue;
            }
            var members = new List<MemberInfo>();
            members.AddRange(c.GetFields(Declared).Where(f => !f.IsLiteral));
            members.AddRange(c.GetProperties(Declared).Where(p => p.GetIndexParameters().Length == 0
                && p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true }));
            foreach (var m in members.OrderBy(m => m.MetadataToken)) yield return m;
        }
    }

    /// <summary>The expression that carries one setting to the copy, or null for a member that stays the copy's own.</summary>
    private static Expression? Carried(Expression value, Type type) => Classify(type) switch
    {
        Kind.Value => value,
        Kind.Reference => IsSceneObject(type) ? Expression.Call(Method(nameof(Remap), type), value) : value,
        Kind.Array => Expression.Call(Method(nameof(CopyArray), type.GetElementType()!), value),
        Kind.List => Expression.Call(Method(nameof(CopyList), type.GetGenericArguments()[0]), value),
        _ => null,
    };

    private static MethodInfo Method(string name, Type arg) =>
        typeof(ComponentCopy).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(arg);

    private static readonly ConcurrentDictionary<Type, Kind> Kinds = new();

    private static Kind Classify(Type type) => Kinds.GetOrAdd(type, static t =>
    {
        // Texts, delegates and tasks cannot change (a task only completes); assets are shared by design; scene objects
        // are references, not state.
        if (t == typeof(string) || typeof(Delegate).IsAssignableFrom(t) || typeof(Task).IsAssignableFrom(t) || IsSceneObject(t)
            || t.IsDefined(typeof(SharedAssetAttribute), false))
            return Kind.Reference;
        if (t.IsValueType) return IsPlainValue(t, 0) ? Kind.Value : Kind.None;
        if (t.IsSZArray && Classify(t.GetElementType()!) is Kind.Value or Kind.Reference) return Kind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && Classify(t.GetGenericArguments()[0]) is Kind.Value or Kind.Reference)
            return Kind.List;
        return Kind.None;
    });

    private static bool IsSceneObject(Type t) => typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    /// <summary>A value type that holds nothing a copy could share: numbers, flags, texts, shared assets and other such values.</summary>
    private static bool IsPlainValue(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsDefined(typeof(SharedAssetAttribute), false)) return true;
        if (!t.IsValueType || depth > 8) return false;
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
            if (!IsPlainValue(f.FieldType, depth + 1)) return false;
        return true;
    }

    private static T? Remap<T>(T? value) where T : class => value switch
    {
        Node { _copy: { } n } => (T)(object)n,
        Component { _copy: { } c } => (T)(object)c,
        _ => value,
    };

    private static T[]? CopyArray<T>(T[]? value)
    {
        if (value == null) return null;
        if (value.Length == 0) return Array.Empty<T>();
        var a = new T[value.Length];
        for (int i = 0; i < a.Length; i++) a[i] = value[i] is object o && (o is Node || o is Component) ? (T)(object)Remap(o)! : value[i];
        return a;
    }

    private static void FillArray<T>(T[]? from, T[]? to)
    {
        if (from == null || to == null || ReferenceEquals(from, to)) return;
        for (int i = 0; i < from.Length && i < to.Length; i++)
            to[i] = from[i] is object o && (o is Node || o is Component) ? (T)(object)Remap(o)! : from[i];
    }

    private static void FillList<T>(List<T> from, List<T> to)
    {
        if (ReferenceEquals(from, to)) return;
        to.Clear();
        foreach (var x in from) to.Add(x is object o && (o is Node || o is Component) ? (T)(object)Remap(o)! : x);
    }

    private static List<T>? CopyList<T>(List<T>? value)
    {
        if (value == null) return null;
        var l = new List<T>(value.Count);
        foreach (var x in value) l.Add(x is object o && (o is Node || o is Component) ? (T)(object)Remap(o)! : x);
        return l;
    }
}
