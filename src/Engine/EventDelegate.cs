using System.Reflection;

namespace Tressvane.Engine;

/// <summary>
/// One parameter of an <see cref="EventDelegate"/>: a constant, an object, or a field (or property) of an
/// object read at the moment the delegate fires.
/// </summary>
public sealed class DelegateParameter
{
    public object? Value { get; set; }
    /// <summary>The object whose field is read, or the object passed itself when <see cref="Field"/> is none.</summary>
    public object? Object { get; set; }
    public string? Field { get; set; }

    public static DelegateParameter Constant(object? value) => new() { Value = value };
    public static DelegateParameter Of(object obj) => new() { Object = obj };
    public static DelegateParameter FieldOf(object obj, string field) => new() { Object = obj, Field = field };

    private MemberInfo? _member;

    /// <summary>The value now (a field is read each time, never cached).</summary>
    public object? Get()
    {
        if (Object == null) return Value;
        if (Field == null) return Object;
        _member ??= FindMember(Object.GetType(), Field) ?? throw new MissingMemberException(Object.GetType().Name, Field);
        return _member switch
        {
            FieldInfo f => f.GetValue(Object),
            PropertyInfo p => p.GetValue(Object),
            _ => null,
        };
    }

    internal static MemberInfo? FindMember(Type t, string name)
    {
        for (var cur = t; cur != null; cur = cur.BaseType)
        {
            const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var f = cur.GetField(name, F);
            if (f != null) return f;
            var p = cur.GetProperty(name, F);
            if (p != null && p.GetMethod != null) return p;
        }
        return null;
    }
}

/// <summary>
/// A call bound by method name: a target component, a method name (Korean names work) and parameters.
/// The method is found once by reflection and cached. A code callback can stand in for a target.
/// </summary>
public sealed class EventDelegate
{
    private MethodInfo? _method;
    private bool _resolved;
    private object?[]? _args;

    public EventDelegate() { }
    public EventDelegate(Component target, string method, params DelegateParameter[] parameters)
    {
        Target = target; Method = method; Parameters.AddRange(parameters);
    }
    public EventDelegate(Action callback) { Callback = callback; }

    public Component? Target { get; set; }
    public string Method { get; set; } = "";
    public List<DelegateParameter> Parameters { get; } = new();
    public Action? Callback { get; set; }
    /// <summary>Fire once, then drop out of the list it is in.</summary>
    public bool OneShot { get; set; }

    public bool IsValid => Callback != null || (Target != null && Target.IsAlive() && Method.Length > 0);

    /// <summary>The method a target type has under a name for a parameter count (null when none).</summary>
    public static MethodInfo? FindMethod(Type t, string name, int parameterCount)
    {
        for (var cur = t; cur != null; cur = cur.BaseType)
            foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == parameterCount) return m;
        return null;
    }

    public void Execute()
    {
        if (Callback != null) { Callback(); return; }
        if (Target == null || !Target.IsAlive()) return;
        if (!_resolved)
        {
            _resolved = true;
            _method = FindMethod(Target.GetType(), Method, Parameters.Count);
            if (_method == null) Log.Error($"{Target.GetType().Name} has no method '{Method}' with {Parameters.Count} parameter(s)");
            _args = Parameters.Count == 0 ? null : new object?[Parameters.Count];
        }
        if (_method == null) return;
        try
        {
            if (_args != null)
            {
                var ps = _method.GetParameters();
                for (int i = 0; i < _args.Length; i++) _args[i] = Coerce(Parameters[i].Get(), ps[i].ParameterType);
            }
            var r = _method.Invoke(Target, _args);
            if (r is System.Collections.IEnumerator routine) Target.StartTask(routine);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Exception(e.InnerException, $"{Target.GetType().Name}.{Method}");
        }
    }

    private static object? Coerce(object? v, Type t)
    {
        if (v == null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(v)) return v;
        if (v is Component c)
        {
            if (t == typeof(SceneObject)) return c.SceneObject;
            if (t == typeof(Transform)) return c.Transform;
            if (typeof(Component).IsAssignableFrom(t)) return c.SceneObject.GetComponent(t);
        }
        if (v is SceneObject o)
        {
            if (t == typeof(Transform)) return o.Transform;
            if (typeof(Component).IsAssignableFrom(t)) return o.GetComponent(t);
        }
        if (t == typeof(string)) return v.ToString();
        try { return Convert.ChangeType(v, t, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { return t.IsValueType ? Activator.CreateInstance(t) : null; }
    }

    /// <summary>Fires every valid delegate of a list in order (one-shot ones are removed).</summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list == null || list.Count == 0) return;
        // A handler may change the list; fire what was there when it started.
        int n = list.Count;
        var copy = n <= 8 ? s_small ??= new EventDelegate[8] : new EventDelegate[n];
        bool nested = s_depth++ > 0;
        if (nested) copy = new EventDelegate[n];
        list.CopyTo(0, copy, 0, n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = copy[i];
                if (d.OneShot) list.Remove(d);
                if (d.IsValid) d.Execute();
            }
        }
        finally
        {
            s_depth--;
            if (!nested) Array.Clear(copy, 0, n);
        }
    }
    [ThreadStatic] private static EventDelegate[]? s_small;
    [ThreadStatic] private static int s_depth;

    public static void Add(List<EventDelegate> list, Action callback, bool oneShot = false) => list.Add(new EventDelegate(callback) { OneShot = oneShot });
    public static void Add(List<EventDelegate> list, EventDelegate d) { if (!list.Contains(d)) list.Add(d); }
    public override string ToString() => Callback != null ? "callback" : $"{Target?.GetType().Name}.{Method}";
}
