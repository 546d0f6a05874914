/*
 * Turns JSON object trees into live scene objects in two stages: a text is parsed once, then
 * copies are built from the result. Templates.Parse reads the text into a tree of TNode and TComp
 * and stores a ValueSpec for each field; references are noted while reading and bound in Resolve,
 * once the whole tree is known. Instantiate hands that tree to a TemplateInstance, which creates
 * the objects and components first and fills their fields second; World.Current.Awaken comes last.
 * Keep that order, since a field may point at an object created after its owner. The template
 * cache and the class index are static and share one lock.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Tressvane.Engine;

/// <summary>A template or scene file that cannot be used, with the file and the path inside it.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string file, string path, string message) : base($"{file}: {path}: {message}") { File = file; PathInside = path; }
    public string File { get; }
    public string PathInside { get; }
}

/// <summary>
/// An object tree read from JSON: names, transforms, active flags, and components by class name with field
/// values (numbers, texts, vectors, colours, asset paths, "@path" and "@path:Class" references inside the
/// template, nested objects and lists, and event-delegate lists). Everything is checked when it loads.
/// </summary>
public sealed class Template
{
    internal Template(string name, string source, TNode root) { Name = name; Source = source; Root = root; }
    public string Name { get; }
    public string Source { get; }
    internal TNode Root { get; }
    public string RootName => Root.Name;

    /// <summary>
    /// A copy under <paramref name="parent"/> (a root when none) named "&lt;name&gt;(Clone)", woken once built. With
    /// <paramref name="worldPositionStays"/> the template's own position, rotation and scale are taken as world values.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null, bool worldPositionStays = false)
    {
        // A fresh instance per call keeps this copy's map from nodes to objects apart from other
        // copies, so references inside the template land inside this copy.
        var inst = new TemplateInstance(this);
        var obj = inst.Build(Root, parent, Root.Name + "(Clone)");
        // Build has already applied the root's values as local ones; here they are set again as
        // world values. This comes before Awaken, so waking code sees the final placement.
        if (worldPositionStays && parent != null)
        {
            obj.Transform.Position = Root.Position;
            obj.Transform.Rotation = Mathf.Euler(Root.Euler);
            var ps = parent.Transform.LossyScale;
            // The local scale is the wanted world scale divided by the parent's, axis by axis: a
            // template scale of 2 under a parent scale of 4 gives 0.5. Where the parent's scale is
            // 0 the template's number is kept, which avoids an infinite or NaN scale.
            static float Over(float a, float b) => b == 0 ? a : a / b;
            obj.Transform.LocalScale = new Vector3(Over(Root.Scale.X, ps.X), Over(Root.Scale.Y, ps.Y), Over(Root.Scale.Z, ps.Z));
        }
        World.Current.Awaken(obj);
        return obj;
    }

    /// <summary>Builds a scene: the file's children become root objects under their own names.</summary>
    internal void InstantiateScene()
    {
        var built = new List<SceneObject>();
        var inst = new TemplateInstance(this);
        // A root with components is itself an object of the scene and is built with its children
        // below it. A root without components is a mere container: its children are built without
        // a parent, and its own transform, tag and active flag are not applied.
        if (Root.Components.Count > 0) built.Add(inst.Build(Root, null, Root.Name));
        else foreach (var c in Root.Children) built.Add(inst.Build(c, null, c.Name));
        // Waking has its own loop so that no component wakes while later root objects of the scene
        // are still to be built.
        foreach (var o in built) World.Current.Awaken(o);
    }
}

/// <summary>
/// One object of a parsed tree. Once Parse returns, the node is shared by the copies made from the
/// template, and building reads it without changing it; state that belongs to one copy goes into
/// TemplateInstance.
/// </summary>
internal sealed class TNode
{
    public string Name = "";
    public string Path = "";
    public bool Active = true;
    public Vector3 Position, Euler;
    public Vector3 Scale = Vector3.One;
    public string? Tag;
    public int Layer;
    public bool Kept;
    public TNode? Parent;
    /// <summary>Set on an object made from another template; its subtree is a copy kept for checking references.</summary>
    public Template? Nested;
    public bool Grafted;
    public readonly List<TComp> Components = new();
    public readonly List<TNode> Children = new();
    /// <summary>
    /// Walks child names from this node: empty parts and "." stay put, ".." goes to the parent, and
    /// among children of the same name the first one wins. Gives null when a name is missing or
    /// ".." leaves the tree. From the root, "Panel/../Footer" ends at the child Footer, provided
    /// Panel exists.
    /// </summary>
    public TNode? Find(string path)
    {
        var cur = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") { cur = cur.Parent; if (cur == null) return null; continue; }
            TNode? next = null;
            foreach (var c in cur.Children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }
}

/// <summary>
/// A component to create and the fields to set on it. Clone puts the same TComp objects into the
/// cloned node, so a change to one would show in both trees.
/// </summary>
internal sealed class TComp
{
    public required Type Type;
    public bool Enabled = true;
    /// <summary>
    /// Kept in the order of the JSON keys, which is also the order in which the members are set; a
    /// key written twice is set twice and the later value stays. A slot that holds a reference has
    /// a placeholder until Resolve replaces it.
    /// </summary>
    public readonly List<(MemberInfo Member, ValueSpec Spec)> Fields = new();
}

/// <summary>How to make a field's value for one copy of a template.</summary>
internal abstract class ValueSpec
{
    public abstract object? Make(TemplateInstance inst);
}
/// <summary>
/// Hands the same value object to each copy. Assets such as textures are therefore shared between
/// copies, while lists, plain objects and delegates have specs of their own that make new ones.
/// </summary>
internal sealed class ConstSpec(object? value) : ValueSpec
{
    public override object? Make(TemplateInstance inst) => value;
}
/// <summary>
/// Turns a node fixed at parse time into this copy's object for it. A member typed SceneObject or
/// Transform gets the object or its transform even if the reference names a class; otherwise
/// GetComponent is asked for the named class, or for the member's type when none is named. The node
/// must already be in Objects, or the lookup throws.
/// </summary>
internal sealed class RefSpec(TNode node, Type? componentType, Type memberType) : ValueSpec
{
    public override object? Make(TemplateInstance inst)
    {
        var o = inst.Objects[node];
        if (memberType == typeof(SceneObject)) return o;
        if (memberType == typeof(Transform)) return o.Transform;
        var ct = componentType ?? memberType;
        return o.GetComponent(ct);
    }
}
/// <summary>
/// Builds a new array or list on each call, so copies do not share one and changing it in one copy
/// leaves the others alone.
/// </summary>
internal sealed class ListSpec(Type listType, Type elementType, List<ValueSpec> items, bool array) : ValueSpec
{
    public override object? Make(TemplateInstance inst)
    {
        if (array)
        {
            var a = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) a.SetValue(items[i].Make(inst), i);
            return a;
        }
        var l = (IList)Activator.CreateInstance(listType)!;
        foreach (var it in items) l.Add(it.Make(inst));
        return l;
    }
}
internal sealed class ObjectSpec(Type type, List<(MemberInfo Member, ValueSpec Spec)> fields) : ValueSpec
{
    public override object? Make(TemplateInstance inst)
    {
        // Held as object on purpose of the reflection calls below: a struct stays in its box, and
        // setting members changes that box. Unboxing it into a local would set the members on a
        // lost copy.
        var o = Activator.CreateInstance(type)!;
        foreach (var (m, s) in fields) TemplateInstance.SetMember(m, o, s.Make(inst));
        return o;
    }
}
/// <summary>
/// Makes a new EventDelegate for each copy. A parameter with a reference becomes an object with an
/// optional member name; without one it becomes a constant, null if no value spec is there either.
/// </summary>
internal sealed class DelegateSpec(RefSpec? target, string method, List<(ValueSpec? Value, RefSpec? Obj, string? Field)> ps) : ValueSpec
{
    public override object? Make(TemplateInstance inst)
    {
        var d = new EventDelegate { Target = target?.Make(inst) as Component, Method = method };
        foreach (var (v, o, f) in ps)
            d.Parameters.Add(o != null ? new DelegateParameter { Object = o.Make(inst), Field = f } : DelegateParameter.Constant(v?.Make(inst)));
        return d;
    }
}

/// <summary>
/// Holds the state of building one copy. Create fills both collections below while it walks the
/// tree, and Build then uses them to set the fields.
/// </summary>
internal sealed class TemplateInstance(Template template)
{
    /// <summary>
    /// Maps template nodes to the objects made for them. RefSpec reads it, so a node has to be
    /// entered before the fields that refer to it are filled.
    /// </summary>
    public readonly Dictionary<TNode, SceneObject> Objects = new();
    /// <summary>
    /// Components already attached but with their fields still unset, in creation order.
    /// </summary>
    private readonly List<(Component, TComp)> _fill = new();

    public SceneObject Build(TNode root, SceneObject? parent, string rootName)
    {
        var obj = Create(root, parent, rootName);
        // Fields are filled after the whole subtree exists, because a component on the first
        // object may refer to the last one. Within Create such a reference would find no entry in
        // Objects.
        foreach (var (c, fill) in _fill)
        {
            foreach (var (m, s) in fill.Fields)
            {
                try { SetMember(m, c, s.Make(this)); }
                catch (Exception e) when (e is ArgumentException or InvalidCastException or TargetInvocationException)
                {
                    // A property setter that throws arrives wrapped in a
                    // TargetInvocationException, whose own text says little; the inner exception
                    // carries the real cause.
                    throw new TemplateException(template.Source, "field " + m.Name, (e.InnerException ?? e).Message);
                }
            }
            c._enabled = fill.Enabled;
        }
        // The instance can build again, as a scene with several root objects does. Without
        // clearing, the next Build would set the fields of the earlier components a second time.
        _fill.Clear();
        return obj;
    }

    private SceneObject Create(TNode n, SceneObject? parent, string name)
    {
        // An object made from another template is built by an instance of that template, so its
        // inner references resolve against its own nodes and its fields are set when Build
        // returns. The placement and active flag of this node then replace those of the nested
        // root.
        if (n.Nested != null)
        {
            var sub = new TemplateInstance(n.Nested);
            var made = sub.Build(n.Nested.Root, parent, name);
            made.Transform.SetLocal(n.Position, Mathf.Euler(n.Euler), n.Scale);
            made.SetActive(n.Active);
            MapGrafted(n, made);
            return made;
        }
        var o = new SceneObject(name) { Tag = n.Tag, Layer = n.Layer };
        o._awakened = false;
        if (parent != null) o.SetParent(parent, worldPositionStays: false);
        // SetParent has kept the local values rather than the world ones, and the template's
        // numbers are written as local values straight after it, so they count relative to the
        // parent.
        o.Transform.SetLocal(n.Position, Mathf.Euler(n.Euler), n.Scale);
        if (!n.Active) o.SetActive(false);
        // The kept mark is passed on to an object built without a parent; on a child it has no
        // effect here.
        if (n.Kept && parent == null) o._kept = true;
        Objects[n] = o;
        foreach (var tc in n.Components)
        {
            var c = (Component)Activator.CreateInstance(tc.Type)!;
            // Attached without waking, since the fields are still unset at this point; Awaken
            // follows when the caller has the finished object.
            o.Attach(c, awake: false);
            _fill.Add((c, tc));
        }
        foreach (var ch in n.Children)
        {
            var co = Create(ch, o, ch.Name);
            co._awakened = false;
        }
        return o;
    }

    /// <summary>
    /// Pairs the cloned nodes of a nested template with the objects just built from it, so a
    /// reference of the outer template can point inside. Children are matched by position, not by
    /// name, so this relies on objects having their children in the order of the nodes.
    /// </summary>
    private void MapGrafted(TNode n, SceneObject o)
    {
        Objects[n] = o;
        for (int i = 0; i < n.Children.Count && i < o.ChildCount; i++) MapGrafted(n.Children[i], o.GetChild(i));
    }

    /// <summary>
    /// Sets a field or calls a property's setter; FindSettable returns no other kind of member. Any
    /// conversion must be done beforehand, as reflection throws an ArgumentException for a value of
    /// an unfitting type.
    /// </summary>
    public static void SetMember(MemberInfo m, object target, object? value)
    {
        switch (m)
        {
            case FieldInfo f: f.SetValue(target, value); break;
            case PropertyInfo p: p.SetValue(target, value); break;
        }
    }
}

/// <summary>Loads, checks and caches templates; also finds component classes by name.</summary>
public static class Templates
{
    /// <summary>
    /// A null value means that the path was tried and failed. Load returns it as it is, so a
    /// missing or bad template is not read or logged again until ClearCache.
    /// </summary>
    private static readonly Dictionary<string, Template?> s_cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Class names to types, filled by BuildIndex. A null value records a name that was looked up
    /// without success while the index was current.
    /// </summary>
    private static readonly Dictionary<string, Type?> s_types = new(StringComparer.Ordinal);
    private static readonly List<Assembly> s_extra = new();
    /// <summary>
    /// The assembly count the index was built with: loaded assemblies plus registered ones. It
    /// starts at -1, which no count can equal, so the first lookup builds the index;
    /// RegisterAssembly sets it back to force another build.
    /// </summary>
    private static int s_indexedAssemblies = -1;
    private static readonly object s_lock = new();

    /// <summary>Makes the component classes of an assembly known by name (assemblies already loaded are searched anyway).</summary>
    public static void RegisterAssembly(Assembly a) { lock (s_lock) { if (!s_extra.Contains(a)) s_extra.Add(a); s_types.Clear(); s_indexedAssemblies = -1; } }

    /// <summary>A template by asset path ("templates/PopupOk"); none (with an error in the log) when missing or bad.</summary>
    public static Template? Load(string path)
    {
        lock (s_lock) if (s_cache.TryGetValue(path, out var t)) return t;
        Template? result = null;
        var file = Assets.Resolve(path, ".json");
        if (file == null) Log.Warning($"asset not found: template '{path}'");
        else
        {
            Assets.NoteRead(file);
            try { result = Parse(File.ReadAllText(file), path); }
            catch (TemplateException e) { Log.Error(e.Message); }
        }
        // The lock is taken for the cache accesses and not held while the file is read and parsed,
        // so slow reading does not block lookups of other templates.
        lock (s_lock) s_cache[path] = result;
        return result;
    }

    /// <summary>Loads or throws: the strict form for tools and tests.</summary>
    public static Template LoadStrict(string path)
    {
        // Reads the file anew on each call and neither consults nor fills the cache, so a failure
        // that Load has remembered does not matter here.
        var file = Assets.Resolve(path, ".json") ?? throw new TemplateException(path, "", "file not found");
        return Parse(File.ReadAllText(file), path);
    }

    public static SceneObject? Instantiate(string path, SceneObject? parent = null) => Load(path)?.Instantiate(parent);

    /// <summary>
    /// Drops remembered failures as well, so a path that failed earlier is looked for again.
    /// Templates that callers already hold stay usable.
    /// </summary>
    public static void ClearCache() { lock (s_lock) s_cache.Clear(); }

    /// <summary>Finds a component class (or another class of an assembly built on the engine) by its short or full name.</summary>
    public static Type? FindType(string name)
    {
        lock (s_lock)
        {
            if (s_types.TryGetValue(name, out var t) && t != null) return t;
            // Unknown names (a typo in data, a class of an assembly loaded since) look again only when the set of
            // loaded assemblies has grown since the index was built.
            int loaded = AppDomain.CurrentDomain.GetAssemblies().Length + s_extra.Count;
            // A recorded miss is trusted while the count is unchanged. With an index built at 40
            // assemblies, a misspelt name is answered from here on its second lookup; when a 41st
            // is loaded, the index is rebuilt and the name gets another chance.
            if (s_indexedAssemblies == loaded && s_types.ContainsKey(name)) return null;
            if (s_indexedAssemblies != loaded) BuildIndex(loaded);
            if (s_types.TryGetValue(name, out t) && t != null) return t;
            s_types[name] = null;
            return null;
        }
    }

    /// <summary>
    /// One pass over the loaded assemblies that can hold components (the engine and those built on it): each class
    /// under its short and full name, a component class winning over another class of the same name, the first one
    /// found winning among equals. The framework's own assemblies are never read.
    /// </summary>
    private static void BuildIndex(int loaded)
    {
        s_types.Clear();
        // Names already taken by a component class. Index needs it to tell a final entry from one
        // that a component class may still replace.
        var components = new HashSet<string>(StringComparer.Ordinal);
        var engine = typeof(Component).Assembly;
        string? engineName = engine.GetName().Name;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies().Concat(s_extra).Distinct())
        {
            if (a.IsDynamic) continue;
            // An assembly is read if it is the engine or refers to it directly, compared by simple
            // name. A component class has to derive from an engine type, so assemblies without
            // that reference are skipped before the costly GetTypes.
            if (a != engine && !a.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            Type[] types;
            // If some types cannot be loaded, for example because a dependency is missing, the
            // exception still carries the ones that could, with null in place of the rest.
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var t in types)
            {
                // Abstract classes and open generics cannot be created, so they must not take a
                // name. This also leaves out interfaces and static classes, which reflection
                // reports as abstract.
                if (t.IsAbstract || t.IsGenericTypeDefinition) continue;
                bool component = typeof(Component).IsAssignableFrom(t);
                Index(t.Name, t, component, components);
                if (t.FullName != null && t.FullName != t.Name) Index(t.FullName, t, component, components);
            }
        }
        // Set last, so that an exception during the pass leaves the old count in place and the
        // next lookup of an unindexed name builds again.
        s_indexedAssemblies = loaded;
    }

    /// <summary>
    /// If a plain class Door is met first and a component class Door later, the component replaces
    /// it; a further Door of either kind is then ignored.
    /// </summary>
    private static void Index(string key, Type t, bool component, HashSet<string> components)
    {
        if (components.Contains(key)) return;
        if (component) { s_types[key] = t; components.Add(key); }
        else if (!s_types.TryGetValue(key, out var had) || had == null) s_types[key] = t;
    }

    // ---- parsing ----
    public static Template Parse(string json, string source)
    {
        JsonDocument doc;
        // The reader counts lines from zero, so 1 is added for the message.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new TemplateException(source, $"line {e.LineNumber + 1}", "not valid JSON: " + e.Message); }
        // The document is disposed at the end of this block, so nothing in the tree may keep a
        // JsonElement. Parsing turns each value into .NET objects or specs before that, and the
        // template can outlive the document.
        using (doc)
        {
            var p = new Parser(source);
            try
            {
                var root = p.ParseNode(doc.RootElement, null, 0);
                // Runs after the whole tree is read, since a reference may name an object that
                // stands further down in the text.
                p.Resolve(root);
                return new Template(root.Name, source, root);
            }
            catch (InvalidOperationException e)
            {
                // A value of the wrong JSON kind ("active": "yes", "children": {}).
                throw new TemplateException(source, p.At, e.Message);
            }
        }
    }

    private sealed class Parser(string source)
    {
        /// <summary>
        /// References waiting for Resolve. Set puts the finished RefSpec into the slot that the
        /// parser left open in a field, list, plain object or delegate.
        /// </summary>
        private readonly List<(TNode Owner, string Ref, Type MemberType, string Where, Action<RefSpec> Set)> _refs = new();
        private readonly List<(TNode Owner, string Ref, string Method, int Params, string Where)> _delegates = new();
        /// <summary>
        /// Nested templates already parsed for this text, so a template used ten times is read
        /// once; each use still gets its own clone of the nodes.
        /// </summary>
        private readonly Dictionary<string, Template> _nested = new();

        private TemplateException Fail(string where, string msg) => new(source, where, msg);
        /// <summary>Where the parser is, for errors that the JSON reader raises.</summary>
        public string At { get; private set; } = "";

        public TNode ParseNode(JsonElement e, TNode? parent, int depth)
        {
            if (depth > 64) throw Fail(parent?.Path ?? "", "objects nest too deep");
            if (e.ValueKind != JsonValueKind.Object) throw Fail(parent?.Path ?? "", "an object must be a JSON object");
            At = (parent == null ? "" : parent.Path + "/") + "name";
            // The name is read ahead of the loop below because paths in messages and in child
            // nodes need it, even when the "name" key stands last in the object.
            string name = e.TryGetProperty("name", out var nm) ? nm.GetString() ?? "" : "";
            TNode n;
            if (e.TryGetProperty("template", out var tp))
            {
                var tpath = tp.GetString() ?? "";
                n = CopyNested(tpath, parent, (parent == null ? "" : parent.Path + "/") + (name.Length > 0 ? name : tpath));
                if (name.Length > 0) n.Name = name;
                // The nested template decides the structure. MapGrafted pairs nodes with built
                // objects by child position, so extra children here would have no counterpart.
                foreach (var prop in e.EnumerateObject())
                    if (prop.Name is "components" or "children")
                        throw Fail(n.Path, $"an object made from template '{tpath}' takes only name, position, rotation, scale and active");
            }
            else
            {
                n = new TNode { Name = name.Length > 0 ? name : "Object", Parent = parent };
            }
            n.Parent = parent;
            n.Path = parent == null ? n.Name : parent.Path + "/" + n.Name;
            foreach (var prop in e.EnumerateObject())
            {
                var where = n.Path;
                At = where + "." + prop.Name;
                switch (prop.Name)
                {
                    case "name": case "template": break;
                    case "active": n.Active = prop.Value.GetBoolean(); break;
                    case "kept": n.Kept = prop.Value.GetBoolean(); break;
                    case "tag": n.Tag = prop.Value.GetString(); break;
                    case "layer": n.Layer = prop.Value.GetInt32(); break;
                    case "position": n.Position = (Vector3)ConvertConst(prop.Value, typeof(Vector3), where + ".position")!; break;
                    case "rotation": n.Euler = (Vector3)ConvertConst(prop.Value, typeof(Vector3), where + ".rotation")!; break;
                    case "scale":
                        // A single number scales evenly: 2 becomes (2, 2, 2).
                        n.Scale = prop.Value.ValueKind == JsonValueKind.Number ? new Vector3(prop.Value.GetSingle()) : (Vector3)ConvertConst(prop.Value, typeof(Vector3), where + ".scale")!;
                        break;
                    case "components":
                        foreach (var ce in prop.Value.EnumerateArray()) n.Components.Add(ParseComponent(ce, n));
                        break;
                    case "children":
                        foreach (var ch in prop.Value.EnumerateArray()) n.Children.Add(ParseNode(ch, n, depth + 1));
                        break;
                    default: throw Fail(where, $"unknown object key '{prop.Name}'");
                }
            }
            return n;
        }

        private TNode CopyNested(string path, TNode? parent, string where)
        {
            if (!_nested.TryGetValue(path, out var t))
            {
                var file = Assets.Resolve(path, ".json") ?? throw Fail(where, $"template '{path}' not found");
                t = Templates.Parse(File.ReadAllText(file), path);
                _nested[path] = t;
            }
            // The clone starts with the placement and active flag of the nested root; keys present
            // in the outer object overwrite them in ParseNode. The clone's components serve the
            // checks in Resolve, while building uses the nested template itself.
            var n = Clone(t.Root, parent);
            n.Nested = t;
            return n;
        }
        private static TNode Clone(TNode src, TNode? parent)
        {
            var n = new TNode { Name = src.Name, Active = src.Active, Position = src.Position, Euler = src.Euler, Scale = src.Scale, Tag = src.Tag, Layer = src.Layer, Parent = parent, Grafted = true };
            n.Components.AddRange(src.Components);
            foreach (var c in src.Children) n.Children.Add(Clone(c, n));
            n.Path = parent == null ? n.Name : parent.Path + "/" + n.Name;
            return n;
        }

        private TComp ParseComponent(JsonElement ce, TNode owner)
        {
            var where = owner.Path;
            At = where + ".components";
            if (ce.ValueKind != JsonValueKind.Object) throw Fail(At, "a component must be a JSON object");
            var typeName = ce.TryGetProperty("type", out var tn) ? tn.GetString() : null;
            if (string.IsNullOrEmpty(typeName)) throw Fail(where, "component without a type");
            var type = FindType(typeName);
            if (type == null || !typeof(Component).IsAssignableFrom(type)) throw Fail(where, $"unknown component class '{typeName}'");
            // Create makes components through Activator without arguments, so a class lacking a
            // public parameterless constructor is refused here, where the message can name its
            // place.
            if (type.GetConstructor(Type.EmptyTypes) == null) throw Fail(where, $"component class '{typeName}' cannot be created");
            var tc = new TComp { Type = type };
            where = owner.Path + ":" + typeName;
            foreach (var prop in ce.EnumerateObject())
            {
                if (prop.Name == "type") continue;
                At = where + "." + prop.Name;
                // The key "enabled" is reserved for the component's flag, just as "type" is for
                // its class, so neither reaches the search for a member.
                if (prop.Name == "enabled") { tc.Enabled = prop.Value.GetBoolean(); continue; }
                var m = FindSettable(type, prop.Name) ?? throw Fail(where, $"{type.Name} has no field '{prop.Name}'");
                int index = tc.Fields.Count;
                // The slot is added before the value is parsed, so its index is fixed and the
                // callback can capture it. The callback runs in Resolve, after the placeholder has
                // been stored below, and so is not overwritten.
                tc.Fields.Add((m, null!));
                var value = ParseValue(prop.Value, MemberType(m), owner, where + "." + prop.Name, s => tc.Fields[index] = (m, s));
                tc.Fields[index] = (m, value);
            }
            return tc;
        }

        private ValueSpec ParseValue(JsonElement v, Type t, TNode owner, string where, Action<ValueSpec> setLater)
        {
            // References
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.StartsWith('@') && IsReferenceType(t))
            {
                var placeholder = new ConstSpec(null);
                _refs.Add((owner, s, t, where, r => setLater(r)));
                return placeholder;
            }
            if (t == typeof(EventDelegate)) return ParseDelegate(v, owner, where);
            // Arrays and List of T are the list types recognised. For them anything but a JSON
            // array is refused, null included.
            var elem = ElementType(t, out bool isArray);
            if (elem != null)
            {
                if (v.ValueKind != JsonValueKind.Array) throw Fail(where, "a list is written as a JSON array");
                var items = new List<ValueSpec>();
                int i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    int idx = i++;
                    items.Add(null!);
                    items[idx] = ParseValue(item, elem, owner, $"{where}[{idx}]", r => items[idx] = r);
                }
                return new ListSpec(t, elem, items, isArray);
            }
            if (v.ValueKind == JsonValueKind.Object && IsPlainObject(t))
            {
                var fields = new List<(MemberInfo, ValueSpec)>();
                foreach (var prop in v.EnumerateObject())
                {
                    var m = FindSettable(t, prop.Name) ?? throw Fail(where, $"{t.Name} has no field '{prop.Name}'");
                    int idx = fields.Count;
                    fields.Add((m, null!));
                    fields[idx] = (m, ParseValue(prop.Value, MemberType(m), owner, where + "." + prop.Name, r => fields[idx] = (m, r)));
                }
                return new ObjectSpec(t, fields);
            }
            return new ConstSpec(ConvertConst(v, t, where));
        }

        private ValueSpec ParseDelegate(JsonElement v, TNode owner, string where)
        {
            if (v.ValueKind != JsonValueKind.Object) throw Fail(where, "a delegate is an object with target and method");
            // Reset to the delegate itself, so that a "target" or "method" of the wrong JSON kind
            // is reported at this place.
            At = where;
            string target = v.TryGetProperty("target", out var te) ? te.GetString() ?? "" : "";
            string method = v.TryGetProperty("method", out var me) ? me.GetString() ?? "" : "";
            if (method.Length == 0) throw Fail(where, "delegate without a method");
            if (!target.StartsWith('@')) throw Fail(where, "delegate target must be a reference (\"@path:Class\")");
            foreach (var prop in v.EnumerateObject())
                if (prop.Name is not ("target" or "method" or "parameters")) throw Fail(where, $"unknown delegate key '{prop.Name}'");
            var ps = new List<(ValueSpec?, RefSpec?, string?)>();
            if (v.TryGetProperty("parameters", out var pe))
            {
                int i = 0;
                foreach (var p in pe.EnumerateArray())
                {
                    int idx = i++;
                    // A parameter takes one of three forms: an object with "object" and perhaps
                    // "field", an object with "value", or a bare constant. The first form leaves
                    // an empty slot that Resolve fills, as its target may not have been read yet.
                    if (p.ValueKind == JsonValueKind.Object && p.TryGetProperty("object", out var oe))
                    {
                        string? field = p.TryGetProperty("field", out var fe) ? fe.GetString() : null;
                        ps.Add((null, null, field));
                        var refText = oe.GetString() ?? "";
                        _refs.Add((owner, refText, typeof(object), $"{where}.parameters[{idx}]", r => ps[idx] = (null, r, field)));
                        if (field != null) _fieldChecks.Add((owner, refText, field, $"{where}.parameters[{idx}]"));
                    }
                    else if (p.ValueKind == JsonValueKind.Object && p.TryGetProperty("value", out var ve))
                        ps.Add((new ConstSpec(ConstOfJson(ve)), null, null));
                    else ps.Add((new ConstSpec(ConstOfJson(p)), null, null));
                }
            }
            var holder = new DelegateSpecHolder();
            _refs.Add((owner, target, typeof(Component), where + ".target", r => holder.Target = r));
            _delegates.Add((owner, target, method, ps.Count, where));
            holder.Method = method; holder.Params = ps;
            return holder;
        }
        private readonly List<(TNode Owner, string Ref, string Field, string Where)> _fieldChecks = new();

        /// <summary>
        /// With no declared type to aim for, the JSON kind alone decides. Arrays and objects give
        /// null, the same as a JSON null.
        /// </summary>
        private static object? ConstOfJson(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Number => e.TryGetInt32(out var i) ? i : e.GetSingle(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => null,
        };

        /// <summary>Checks every reference and delegate against the whole tree, once it is read.</summary>
        public void Resolve(TNode root)
        {
            foreach (var (owner, text, memberType, where, set) in _refs)
            {
                var (node, compType) = Lookup(root, text, where);
                if (compType == null && typeof(Component).IsAssignableFrom(memberType) && memberType != typeof(Component))
                    compType = memberType;
                if (compType != null && !node.Components.Any(c => compType.IsAssignableFrom(c.Type)))
                    throw Fail(where, $"'{text}' has no {compType.Name} component");
                if (compType != null && memberType != typeof(object) && memberType != typeof(Component) && !memberType.IsAssignableFrom(compType) && memberType != typeof(SceneObject) && memberType != typeof(Transform))
                    throw Fail(where, $"'{text}' is a {compType.Name}, not a {memberType.Name}");
                // A member typed object takes what the reference names: the component if a class
                // is given, otherwise the SceneObject.
                Type resolvedType = memberType == typeof(object) ? (compType ?? typeof(SceneObject)) : memberType;
                if (memberType == typeof(Component) && compType == null) throw Fail(where, $"'{text}' must name a component (\"@path:Class\")");
                set(new RefSpec(node, compType, resolvedType == typeof(object) ? typeof(SceneObject) : resolvedType));
            }
            // Must follow the loop over the references. Each delegate target was entered there
            // too, so its component is known to exist and First cannot come up empty; the field
            // checks below rely on the same.
            foreach (var (owner, text, method, count, where) in _delegates)
            {
                var (node, compType) = Lookup(root, text, where);
                if (compType == null) throw Fail(where, $"delegate target '{text}' must name a component (\"@path:Class\")");
                // The method is looked for on the component's actual class rather than the named
                // one, so a reference through a base class can still call a method of the derived
                // class.
                var actual = node.Components.First(c => compType.IsAssignableFrom(c.Type)).Type;
                if (EventDelegate.FindMethod(actual, method, count) == null)
                    throw Fail(where, $"{actual.Name} has no method '{method}' taking {count} parameter(s)");
            }
            foreach (var (owner, text, field, where) in _fieldChecks)
            {
                var (node, compType) = Lookup(root, text, where);
                var types = compType != null ? new[] { node.Components.First(c => compType.IsAssignableFrom(c.Type)).Type } : new[] { typeof(SceneObject) };
                if (DelegateParameter.FindMember(types[0], field) == null) throw Fail(where, $"{types[0].Name} has no field '{field}'");
            }
        }

        private (TNode, Type?) Lookup(TNode root, string text, string where)
        {
            var body = text[1..];
            string path = body; string? cls = null;
            int colon = body.LastIndexOf(':');
            if (colon >= 0) { path = body[..colon]; cls = body[(colon + 1)..]; }
            var node = path is "." or "" ? root : root.Find(path);
            if (node == null) throw Fail(where, $"reference '{text}' names no object in the template");
            Type? ct = null;
            if (cls != null)
            {
                ct = FindType(cls);
                if (ct == null || !typeof(Component).IsAssignableFrom(ct)) throw Fail(where, $"reference '{text}': unknown component class '{cls}'");
            }
            return (node, ct);
        }

        private object? ConvertConst(JsonElement v, Type t, string where)
        {
            // Conversion errors become a TemplateException that shows the raw value and its place.
            // One raised by Fail further down is not in the filter and passes through with its
            // more exact message.
            try { return ConvertValue(v, t, where); }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or KeyNotFoundException or IndexOutOfRangeException or ArgumentException)
            {
                throw Fail(where, $"value {v.GetRawText()} does not fit {t.Name}: {e.Message}");
            }
        }

        private object? ConvertValue(JsonElement v, Type t, string where)
        {
            var u = Nullable.GetUnderlyingType(t);
            if (u != null) return v.ValueKind == JsonValueKind.Null ? null : ConvertValue(v, u, where);
            // A JSON null gives a value type its default, so "scale": null yields (0, 0, 0) and
            // not the node's usual (1, 1, 1).
            if (v.ValueKind == JsonValueKind.Null) return t.IsValueType ? Activator.CreateInstance(t) : null;
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
            if (t == typeof(int)) return v.GetInt32();
            if (t == typeof(long)) return v.GetInt64();
            if (t == typeof(float)) return v.GetSingle();
            if (t == typeof(double)) return v.GetDouble();
            if (t == typeof(bool)) return v.GetBoolean();
            if (t == typeof(byte)) return v.GetByte();
            if (t.IsEnum)
            {
                // A number is taken without checking that the enum defines it; a name has to
                // match, in any letter case.
                if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, v.GetInt32());
                return Enum.Parse(t, v.GetString()!, ignoreCase: true);
            }
            if (t == typeof(Vector2)) return new Vector2(F(v, 0), F(v, 1));
            // The third number may be left out: [10, 20] becomes (10, 20, 0). For the other vector
            // types a missing number throws, and ConvertConst reports it.
            if (t == typeof(Vector3)) return new Vector3(F(v, 0), F(v, 1), v.GetArrayLength() > 2 ? F(v, 2) : 0);
            if (t == typeof(Vector4)) return new Vector4(F(v, 0), F(v, 1), F(v, 2), F(v, 3));
            if (t == typeof(Quaternion)) return Mathf.Euler(F(v, 0), F(v, 1), F(v, 2));
            if (t == typeof(Rect)) return new Rect(F(v, 0), F(v, 1), F(v, 2), F(v, 3));
            if (t == typeof(Color)) return ParseColor(v);
            if (t == typeof(Color32)) return ParseColor(v).ToColor32();
            // Assets are loaded while parsing, so a missing one refuses the template at load time
            // instead of showing up in a copy. Their own warning is turned off because Asset
            // raises an error with the exact place.
            if (t == typeof(Texture)) return Asset(v, where, p => Assets.LoadTexture(p, warn: false), "texture");
            if (t == typeof(AudioClip)) return Asset(v, where, p => Assets.LoadAudio(p, warn: false), "sound");
            if (t == typeof(Atlas)) return Asset(v, where, p => Assets.LoadAtlas(p, warn: false), "atlas");
            // Goes through the cached Load, which logs a bad template and returns null; the outer
            // template is then refused too, with the message that it was not found.
            if (t == typeof(Template)) return Asset(v, where, p => Templates.Load(p), "template");
            if (t == typeof(Sprite))
            {
                // "Atlas/Path#sprite"
                var s = v.GetString() ?? "";
                // Split at the last "#", so the atlas path may contain one itself: "ui/main#ok" is
                // the sprite "ok" of the atlas "ui/main".
                int hash = s.LastIndexOf('#');
                if (hash < 0) throw Fail(where, "a sprite is written \"atlas/path#spriteName\"");
                var atlas = Assets.LoadAtlas(s[..hash], warn: false) ?? throw Fail(where, $"atlas '{s[..hash]}' not found");
                return atlas.GetSprite(s[(hash + 1)..]) ?? throw Fail(where, $"atlas '{s[..hash]}' has no sprite '{s[(hash + 1)..]}'");
            }
            if (t == typeof(object)) return ConstOfJson(v);
            throw Fail(where, $"fields of type {t.Name} cannot be set from a template");
        }

        private object Asset(JsonElement v, string where, Func<string, object?> load, string what)
        {
            var p = v.GetString() ?? "";
            return load(p) ?? throw Fail(where, $"{what} '{p}' not found in the app package");
        }

        private static float F(JsonElement v, int i) => v[i].GetSingle();

        private static Color ParseColor(JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                var s = v.GetString()!.TrimStart('#');
                uint x = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                // Six digits lack the fourth byte, so it is filled with FF: "#FF8000" becomes
                // 0xFF8000FF. Text that is no hex number, or is too long for 32 bits, throws and
                // is reported by ConvertConst.
                if (s.Length == 6) x = (x << 8) | 0xFF;
                return Color.FromHex(x);
            }
            int n = v.GetArrayLength();
            // Three numbers are enough; the fourth then defaults to 1.
            return new Color(F(v, 0), F(v, 1), F(v, 2), n > 3 ? F(v, 3) : 1);
        }
    }

    /// <summary>
    /// Stands in the field's slot while the target and object parameters are still unresolved.
    /// DelegateSpec takes these through its constructor, so it is created in Make, by which time
    /// Resolve has filled this holder.
    /// </summary>
    private sealed class DelegateSpecHolder : ValueSpec
    {
        public RefSpec? Target;
        public string Method = "";
        public List<(ValueSpec?, RefSpec?, string?)> Params = new();
        public override object? Make(TemplateInstance inst) => new DelegateSpec(Target, Method, Params).Make(inst);
    }

    internal static MemberInfo? FindSettable(Type t, string name)
    {
        // DeclaredOnly goes with the walk up the base classes below: reflection does not return
        // private fields of a base class when asked on the derived one.
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // The whole chain is searched for the exact name before letter case is ignored. With
        // "speed" in a class and "Speed" in its base, the key "Speed" finds the one in the base.
        for (int pass = 0; pass < 2; pass++)
        {
            var cmp = pass == 0 ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
            for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(F))
                    if (!f.Name.Contains('<') && !f.IsInitOnly && string.Equals(f.Name, name, cmp)) return f;
                foreach (var p in cur.GetProperties(F))
                    if (p.SetMethod != null && p.GetIndexParameters().Length == 0 && string.Equals(p.Name, name, cmp)) return p;
            }
        }
        return null;
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static Type? ElementType(Type t, out bool isArray)
    {
        isArray = t.IsArray;
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }
    private static bool IsReferenceType(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);
    /// <summary>
    /// Says whether a JSON object may be read member by member into this type. Vectors, colours and
    /// rectangles are left out because they have their own array form. A class needs a public
    /// parameterless constructor; a struct does not, since Activator can create one without it.
    /// </summary>
    private static bool IsPlainObject(Type t) =>
        (t.IsClass || (t.IsValueType && !t.IsPrimitive && !t.IsEnum)) && t != typeof(string) && !typeof(Component).IsAssignableFrom(t)
        && t.Namespace != "System.Numerics" && t != typeof(Color) && t != typeof(Color32) && t != typeof(Rect) && t.GetConstructor(Type.EmptyTypes) != null | t.IsValueType;
}
