// Reads the JSON content formats (comments and trailing commas allowed) and builds objects from them.
//
// Scene:    { "objects": [ <object>, ... ] }
// Template: { "template": <object> }
// Asset:    { "type": "Lumivo.LetterSO", <field>: <value>, ... }   (name = file name unless "name" is given)
// <object>: { "name", "tag", "layer" (name or number), "active", "position" [x,y(,z)], "rotation" (z degrees
//             or [x,y,z]), "scale" (number or [x,y(,z)]), "components": [ { "type", "enabled", <field>... } ],
//             "children": [ <object>... ] }
//           or { "template": "templates/x.json", <the same keys as overrides>,
//                "overrides": [ { "path": "Child", "type": "Engine.X", "fields": { ... } } ] }
// Values: numbers, texts, flags, enums by name, vectors as arrays, colours as "#RRGGBB(AA)" or [r,g,b,a],
//   assets by content path, objects and components by path ({"ref": "/Root/Child"} or "Child" relative to
//   the object holding the field, "." itself, ".." its parent), bound calls as
//   [ { "target": path, "component": type, "method": name, "args": [...] } ], layer masks as lists of names.
// Fields are matched by exact name: public fields, and non-public ones marked [Authored].
// Numbers must be finite, layers (and [PhysicsLayer] fields) name a layer or give 0 to 31. A template that
// content refers to is built once, and thrown away, when the reference loads, so its errors show at the load
// of the scene that needs it rather than when the game first makes one; a template that includes itself,
// directly or through others, is an error naming the files of the cycle.
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine.Content;

public sealed partial class ContentLoader
{
    /// <summary>
    /// Misses are cached as well: a name for which FindType found nothing keeps giving null for the
    /// rest of the process.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type?> typesByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the target's run-time type and shared by all worlds; a map is only read once it has
    /// been built.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> authoredMembers = new();
    /// <summary>
    /// The keys BuildObject accepts. A new object key has to be listed here as well as read there,
    /// or content using it fails with "unknown object key".
    /// </summary>
    private static readonly HashSet<string> objectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides",
    };

    private readonly World world;

    internal ContentLoader(World world)
    {
        this.world = world;
    }

    /// <summary>Reads project settings from a file.</summary>
    public static ProjectManifest LoadProjectManifest(string fullPath)
    {
        string file = Path.GetFileName(fullPath);
        using var doc = ContentValues.ParseFile(file, fullPath);
        var settings = new ProjectManifest();
        var ctx = new BuildContext(file, null, null);
        BindObjectFields(settings, doc.RootElement, new Binding(ctx, null, file, typeof(ProjectManifest).FullName!));
        if (settings.layers.Length != ProjectManifest.LayerCount)
            throw new ContentException(file, null, "layers", $"must list {ProjectManifest.LayerCount} layer names (empty for unused ones)");
        // A scene the list names but the content lacks would otherwise surface only when the game first goes there.
        var root = Path.GetDirectoryName(Path.GetFullPath(fullPath))!;
        for (int i = 0; i < settings.buildList.Count; i++)
        {
            var scene = settings.buildList[i];
            if (string.IsNullOrWhiteSpace(scene) || !File.Exists(Path.Combine(root, scene)))
                throw new ContentException(file, null, $"buildList[{i}]", $"the scene '{scene}' is not in the content");
        }
        return settings;
    }

    /// <summary>Resolves a type named in content by its full name.</summary>
    public static Type? ResolveType(string name) => typesByName.GetOrAdd(name, FindType);

    // ----- Scenes and templates -----

    internal void BuildScene(Scene scene, string contentPath)
    {
        string full = world.Assets.FullPath(contentPath);
        if (!File.Exists(full))
            throw new ContentException(contentPath, null, null, "scene file not found");
        using var doc = ContentValues.ParseFile(contentPath, full);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new ContentException(contentPath, null, "objects", "a scene file needs an \"objects\" array");

        var ctx = new BuildContext(contentPath, world, null);
        world.BeginBuild();
        try
        {
            foreach (var node in objects.EnumerateArray())
            {
                var o = BuildObject(node, null, ctx);
                ctx.Roots.Add(o);
            }
            ctx.ResolveDeferred();
        }
        catch
        {
            Discard(ctx);
            throw;
        }
        world.EndBuild(ctx.Roots, ctx.Built);
    }

    internal SceneObject Instantiate(Template template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        // This context stands for the caller, not for the template: it has no Template, so the
        // cycle walk in BuildTemplateInstance finds nothing in it. It only collects the built
        // objects and pending references.
        var ctx = new BuildContext(template.File, world, null);
        world.BeginBuild();
        SceneObject root;
        try
        {
            root = BuildTemplateInstance(template, null, ctx);
            ctx.ResolveDeferred();
        }
        catch
        {
            Discard(ctx);
            throw;
        }
        // References are resolved before the new root gets its parent, so paths inside a template
        // see the template's own tree and not the place it is put in. Parent, position and
        // rotation are applied in that order, and a null position or rotation keeps what the file
        // gave. EndBuild comes last, when the root is already placed.
        if (parent != null)
            root.Transform.SetParent(parent, false);
        if (position.HasValue)
            root.Transform.Position = position.Value;
        if (rotation.HasValue)
            root.Transform.Rotation = rotation.Value;
        world.EndBuild(new[] { root }, ctx.Built);
        return root;
    }

    /// <summary>Ends a build whose objects are not kept: none of them gets its lifecycle calls, and every tree it made is destroyed.</summary>
    private void Discard(BuildContext ctx)
    {
        // Passing no roots ends the build without keeping anything, while the full list of built
        // objects is still handed over.
        world.EndBuild(Array.Empty<SceneObject>(), ctx.Built);
        // Only parentless objects are picked, since their children go with the tree. The array is
        // taken before the first tree is destroyed, so the filter does not run over objects that
        // are already coming down.
        foreach (var o in ctx.Built.Where(b => b.Transform.Parent == null).ToArray())
            o.DestroyTreeNow();
    }

    private SceneObject BuildTemplateInstance(Template template, Transform? parent, BuildContext outer)
    {
        // Only the builds around this one are compared, by content path. A template that contains
        // another twice is therefore fine, as the first copy's context is no longer in the chain
        // when the second starts; a.json containing b.json containing a.json is refused, which
        // also stops endless recursion.
        for (var c = outer; c != null; c = c.Outer)
        {
            if (c.Template?.File == template.File)
                throw new ContentException(outer.File, parent?.SceneObject.Path, "template", $"the template includes itself ({Cycle(outer, template.File)})");
        }
        // The new context carries the template's file, so errors inside it name that file, and
        // links to the outer one for the cycle walk.
        var ctx = new BuildContext(template.File, world, outer) { Template = template };
        SceneObject root;
        try
        {
            root = BuildObject(template.Root, parent, ctx);
        }
        catch
        {
            // The outer build throws away what it has built; what this template built so far goes with it.
            outer.Adopt(ctx);
            throw;
        }
        ctx.Roots.Add(root);
        // From here "/Arm" in this template means the child Arm of its root. Setting it after the
        // build is early enough, because the queued lookups run later.
        ctx.TemplateRoot = root;
        // The outer build will run this template's pending lookups, but each of them still holds
        // this context and so resolves its paths in this template's scope.
        outer.Adopt(ctx);
        return root;
    }

    /// <summary>The files of a template cycle, outermost first, from the template's first inclusion to the one that closes it.</summary>
    private static string Cycle(BuildContext outer, string file)
    {
        // Made only for the message: every instantiation walks the enclosing templates, a cycle is rare.
        var chain = new List<string>();
        // The walk goes from the innermost build outwards, so each file is inserted at the front
        // to get the outermost first.
        for (var c = outer; c != null; c = c.Outer)
        {
            if (c.Template != null)
                chain.Insert(0, c.Template.File);
        }
        // Files before the first inclusion are cut off: with a, b and c being built and c
        // including b, the chain is a, b, c and the text reads "b → c → b".
        return string.Join(" → ", chain.Skip(chain.IndexOf(file)).Append(file));
    }

    /// <summary>
    /// Builds one node and, depth first, its children. With a "template" key the template's tree is
    /// made first and the node's other keys are laid over it: name, tag, layer, active and the
    /// transform replace the template's values, while components and children are added to those it
    /// already has.
    /// </summary>
    private SceneObject BuildObject(JsonElement node, Transform? parent, BuildContext ctx)
    {
        if (node.ValueKind != JsonValueKind.Object)
            throw new ContentException(ctx.File, parent?.SceneObject.Path, null, "an object must be a JSON object");

        SceneObject o;
        if (node.TryGetProperty("template", out var templateRef))
        {
            if (templateRef.ValueKind != JsonValueKind.String)
                throw new ContentException(ctx.File, parent?.SceneObject.Path, "template", "must be a content path");
            Template template;
            try
            {
                template = world.Assets.Load<Template>(templateRef.GetString()!);
            }
            catch (ContentException e)
            {
                // Wrapped so that the message names the referring file too: "scenes/a.json:
                // template: templates/x.json: file not found" for a root object.
                throw new ContentException(ctx.File, parent?.SceneObject.Path, "template", e.Message, e);
            }
            o = BuildTemplateInstance(template, parent, ctx);
        }
        else
        {
            o = new SceneObject(world, "Object");
            // Recorded as soon as it exists: if any later key of this node is wrong, Discard must
            // be able to find the object.
            ctx.Built.Add(o);
            if (parent != null)
                o.Transform.SetParent(parent, false);
        }

        // Names must match exactly, so "Name" is refused as well as a misspelt key. The check
        // comes before any key is applied.
        foreach (var prop in node.EnumerateObject())
        {
            if (!objectKeys.Contains(prop.Name))
                throw new ContentException(ctx.File, o.Path, prop.Name, "unknown object key");
        }

        // The name is set before the path is taken, so that later errors show the object under the
        // name it has in the file. A null name keeps the present one: "Object", or the template's.
        if (node.TryGetProperty("name", out var name) && name.ValueKind != JsonValueKind.Null)
            o.Name = ContentValues.ReadText(name, ctx.File, o.Path, "name");
        string path = o.Path;
        if (node.TryGetProperty("tag", out var tag))
        {
            // A null tag means "Untagged", which has to pass the same test and so must be among
            // the project's tags.
            var t = tag.ValueKind == JsonValueKind.Null ? "Untagged" : ContentValues.ReadText(tag, ctx.File, path, "tag");
            if (!world.Settings.tags.Contains(t))
                throw new ContentException(ctx.File, path, "tag", $"unknown tag '{t}' (add it to the project settings)");
            o.Tag = t;
        }
        if (node.TryGetProperty("layer", out var layer))
            o.Layer = ContentValues.ReadLayer(layer, ctx.World?.Settings, ctx.File, path);
        if (node.TryGetProperty("active", out var active))
            o.SetActiveSelfRaw(ContentValues.ReadBool(active, ctx.File, path, "active"));
        if (node.TryGetProperty("position", out var pos))
            o.Transform.LocalPosition = ContentValues.ReadVector3(pos, ctx.File, path, "position", Vector3.Zero);
        if (node.TryGetProperty("rotation", out var rot))
            o.Transform.LocalRotation = ContentValues.ReadRotation(rot, ctx.File, path, "rotation");
        if (node.TryGetProperty("scale", out var scale))
        {
            // One number scales all axes alike: 2 gives (2, 2, 2). An array is read per axis, with
            // One and not Zero as the default passed along.
            o.Transform.LocalScale = scale.ValueKind == JsonValueKind.Number
                ? new Vector3(ContentValues.ReadFloat(scale, ctx.File, path, "scale"))
                : ContentValues.ReadVector3(scale, ctx.File, path, "scale", Vector3.One);
        }

        if (node.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
                throw new ContentException(ctx.File, path, "components", "must be an array");
            // Components are attached in file order, before the children are built; one may still
            // refer to a later component or to a child, because references wait.
            foreach (var componentNode in components.EnumerateArray())
                BuildComponent(o, componentNode, ctx);
        }
        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw new ContentException(ctx.File, path, "children", "must be an array");
            foreach (var child in children.EnumerateArray())
                BuildObject(child, o.Transform, ctx);
        }
        // Runs last, when the whole subtree stands, so an override can also reach the children
        // this node added. Its references are queued after those of the template, so where both
        // set the same field the override's object is assigned later and stays.
        if (node.TryGetProperty("overrides", out var overrides))
            ApplyOverrides(o, overrides, ctx);
        return o;
    }

    private void BuildComponent(SceneObject o, JsonElement componentNode, BuildContext ctx)
    {
        string path = o.Path;
        if (componentNode.ValueKind != JsonValueKind.Object || !componentNode.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw new ContentException(ctx.File, path, "type", "a component needs a \"type\"");
        string tn = typeName.GetString()!;
        var type = ResolveType(tn);
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ContentException(ctx.File, path, "type", $"unknown component type '{tn}'");
        Component c;
        try
        {
            c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException)
        {
            throw new ContentException(ctx.File, path, tn, $"cannot be created: {e.GetBaseException().Message}", e);
        }
        o.AttachUninitialised(c);
        if (componentNode.TryGetProperty("enabled", out var enabled))
            c.Enabled = ContentValues.ReadBool(enabled, ctx.File, path, tn + ".enabled");
        BindObjectFields(c, componentNode, new Binding(ctx, o, path, tn), skip: static k => k is "type" or "enabled");
    }

    private void ApplyOverrides(SceneObject root, JsonElement overrides, BuildContext ctx)
    {
        if (overrides.ValueKind != JsonValueKind.Array)
            throw new ContentException(ctx.File, root.Path, "overrides", "must be an array");
        foreach (var ov in overrides.EnumerateArray())
        {
            string rel = ov.TryGetProperty("path", out var p) ? p.GetString() ?? "." : ".";
            var target = rel is "." or "" ? root.Transform : root.Transform.Find(rel);
            if (target == null)
                throw new ContentException(ctx.File, root.Path, "overrides", $"no object '{rel}' in the template");
            string tn = ov.TryGetProperty("type", out var t) ? t.GetString() ?? string.Empty : string.Empty;
            var type = ResolveType(tn);
            var component = type == null ? null : target.SceneObject.GetComponent(type);
            if (component == null)
                throw new ContentException(ctx.File, target.SceneObject.Path, "overrides", $"no component '{tn}' to override");
            if (ov.TryGetProperty("fields", out var fields))
                BindObjectFields(component, fields, new Binding(ctx, target.SceneObject, target.SceneObject.Path, tn));
        }
    }

    // ----- Assets -----

    internal Asset LoadJsonAsset(string contentPath, string fullPath, Type requested)
    {
        using var doc = ContentValues.ParseFile(contentPath, fullPath);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(contentPath, null, null, "an asset file must hold a JSON object");

        if (root.TryGetProperty("template", out var templateRoot) && !root.TryGetProperty("type", out _))
            return new Template { Root = templateRoot.Clone(), File = contentPath };

        Type? type = null;
        if (root.TryGetProperty("type", out var typeName))
        {
            var tn = ContentValues.ReadText(typeName, contentPath, null, "type");
            type = ResolveType(tn);
            if (type == null || !typeof(Asset).IsAssignableFrom(type) || type.IsAbstract)
                throw new ContentException(contentPath, null, "type", $"unknown asset type '{tn}'");
        }
        else if (!requested.IsAbstract && requested != typeof(Asset))
        {
            type = requested;
        }
        else
        {
            throw new ContentException(contentPath, null, "type", "an asset file needs a \"type\"");
        }

        var asset = (Asset)Activator.CreateInstance(type, nonPublic: true)!;
        if (asset is ISelfLoadingAsset self)
        {
            self.Load(world.Assets, contentPath, fullPath);
            return asset;
        }
        var ctx = new BuildContext(contentPath, world, null);
        BindObjectFields(asset, root, new Binding(ctx, null, string.Empty, type.FullName!), skip: static k => k == "type");
        ctx.ResolveDeferred();
        if (asset is ICheckedContent checkedContent && checkedContent.CheckContent() is { } problem)
            throw new ContentException(contentPath, null, $"{type.FullName}.{problem.Field}", problem.Problem);
        return asset;
    }

    /// <summary>Builds a template once and throws the copy away, so its content errors show now (once per loaded template).</summary>
    internal void Check(Template template)
    {
        // Marked first: a template whose objects refer to the template itself (a ball that makes balls) is fine.
        template.Checked = true;
        // Has no outer context although it may run in the middle of another build, so the cycle
        // walk does not see the templates around it. Referring to an enclosing template from a
        // field is thus no cycle; the Checked flag is what ends the recursion.
        var ctx = new BuildContext(template.File, world, null);
        world.BeginBuild();
        try
        {
            BuildTemplateInstance(template, null, ctx);
            ctx.ResolveDeferred();
        }
        finally
        {
            // The copy goes whether or not the check succeeded, and an error still reaches the
            // caller.
            Discard(ctx);
        }
    }

    private static BoundCall ResolveCall(JsonElement node, BuildContext ctx, SceneObject owner, string path, string label)
    {
        if (node.ValueKind != JsonValueKind.Object)
            throw new ContentException(ctx.File, path, label, "a call must be a JSON object");
        string targetPath = node.TryGetProperty("target", out var t) ? (t.ValueKind == JsonValueKind.Object && t.TryGetProperty("ref", out var tr) ? tr.GetString() : t.GetString()) ?? "." : ".";
        var target = ctx.ResolvePath(owner, targetPath)
            ?? throw new ContentException(ctx.File, path, label, $"missing reference: no object at '{targetPath}'");
        string method = node.TryGetProperty("method", out var m) ? m.GetString() ?? string.Empty : string.Empty;
        if (method.Length == 0)
            throw new ContentException(ctx.File, path, label, "a call needs a \"method\"");
        var args = node.TryGetProperty("args", out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().ToArray() : Array.Empty<JsonElement>();

        Component? component = null;
        MethodInfo? mi = null;
        bool dynamicArg = false;
        if (node.TryGetProperty("component", out var ct) && ct.GetString() is string ctn)
        {
            var type = ResolveType(ctn) ?? throw new ContentException(ctx.File, path, label, $"unknown component type '{ctn}'");
            component = target.GetComponent(type) ?? throw new ContentException(ctx.File, path, label, $"missing reference: '{target.Path}' has no {type.Name}");
            mi = FindMethod(component.GetType(), method, args.Length, out dynamicArg);
        }
        else
        {
            foreach (var c in target.Components)
            {
                mi = FindMethod(c.GetType(), method, args.Length, out dynamicArg);
                if (mi != null)
                {
                    component = c;
                    break;
                }
            }
        }
        if (mi == null || component == null)
            throw new ContentException(ctx.File, path, label, $"no method '{method}' taking {args.Length} arguments on '{target.Path}'");

        var ps = mi.GetParameters();
        var values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            int at = i;
            var value = Read(ps[i].ParameterType, args[i], new Binding(ctx, owner, path, $"{label}.args[{i}]", x => values[at] = x));
            if (value is Deferred)
            {
                // References inside calls resolve now: the whole tree exists at this point.
                ctx.ResolveDeferred();
            }
            else
            {
                values[i] = value;
            }
        }
        return new BoundCall(component, mi, values, dynamicArg);
    }

    /// <summary>Finds an instance method by name taking <paramref name="argCount"/> parameters, or one more for a passed-on argument.</summary>
    public static MethodInfo? FindMethod(Type type, string name, int argCount, out bool takesDynamicArgument)
    {
        takesDynamicArgument = false;
        MethodInfo? dynamicCandidate = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            // Read level by level from the derived class down to the bases, so an override is
            // found before the method it overrides, and private methods of base classes are found
            // too.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                    continue;
                int n = m.GetParameters().Length;
                // An equal number of parameters is enough; their types are not compared here, so a
                // wrong one shows when the arguments are read.
                if (n == argCount)
                    return m;
                // Only a call without constants can fall back this way. The candidate is held
                // until the whole hierarchy has been searched, so Open() in a base class beats
                // Open(x) in the derived one, and of several candidates the most derived stays.
                if (argCount == 0 && n == 1)
                    dynamicCandidate ??= m;
            }
        }
        if (dynamicCandidate != null)
        {
            takesDynamicArgument = true;
            return dynamicCandidate;
        }
        return null;
    }

    private static Type? FindType(string name)
    {
        // The quick way: the first loaded assembly that has the name wins.
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(name, throwOnError: false);
            if (t != null)
                return t;
        }
        // Load the program's references on demand: content can name a type before code has touched its assembly.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>();
        if (Assembly.GetEntryAssembly() is Assembly entry)
            pending.Push(entry);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            pending.Push(asm);
        while (pending.Count > 0)
        {
            var asm = pending.Pop();
            // References can form circles and many assemblies share them; the set makes sure each
            // is searched once.
            if (!seen.Add(asm.FullName ?? string.Empty))
                continue;
            var t = asm.GetType(name, throwOnError: false);
            if (t != null)
                return t;
            foreach (var reference in asm.GetReferencedAssemblies())
            {
                // Platform assemblies are not loaded for this search, which keeps it to the
                // program's own references and other libraries.
                if (seen.Contains(reference.FullName) || reference.Name is null || reference.Name.StartsWith("System", StringComparison.Ordinal) || reference.Name.StartsWith("Microsoft", StringComparison.Ordinal))
                    continue;
                try
                {
                    // A reference that is missing or cannot be loaded is passed over, so the
                    // search goes on with the rest; the name is reported as unknown only if no
                    // other assembly has it.
                    pending.Push(Assembly.Load(reference));
                }
                catch (IOException)
                {
                }
                catch (BadImageFormatException)
                {
                }
            }
        }
        return null;
    }

    /// <summary>
    /// State of building one file: its name for errors, the scope in which its paths are resolved,
    /// the objects made so far and the lookups still to run. Each nested template has its own and
    /// hands its objects and lookups to the outer one when it ends.
    /// </summary>
    private sealed class BuildContext
    {
        private readonly List<Action> deferred = new();

        public BuildContext(string file, World? world, BuildContext? outer)
        {
            File = file;
            World = world;
            Outer = outer;
        }

        public string File { get; }

        public World? World { get; }

        public BuildContext? Outer { get; }

        /// <summary>
        /// Top-level objects only, while Built holds every object made, children and nested
        /// templates included.
        /// </summary>
        public List<SceneObject> Roots { get; } = new();

        public List<SceneObject> Built { get; } = new();

        /// <summary>
        /// Null for a scene, and that decides how ResolvePath reads a leading "/".
        /// </summary>
        public SceneObject? TemplateRoot { get; set; }

        /// <summary>The template this context builds; null for a scene, an asset or the outer side of an instantiation.</summary>
        public Template? Template { get; init; }

        public void Defer(Action action) => deferred.Add(action);

        /// <summary>Takes over a nested template's objects and pending references (resolved in its own scope).</summary>
        public void Adopt(BuildContext inner)
        {
            // Through repeated adoption the outermost context ends up with everything, however
            // deep the nesting, so one ResolveDeferred or Discard there covers it all. Clearing
            // the inner list keeps an action from running twice.
            Built.AddRange(inner.Built);
            deferred.AddRange(inner.deferred);
            inner.deferred.Clear();
        }

        public void ResolveDeferred()
        {
            // Resolving may add more (references inside bound calls), so walk until empty.
            while (deferred.Count > 0)
            {
                // Works on a copy and empties the list first, because the actions may add to it
                // while they run. They run in the order they were queued, on which the precedence
                // of overrides relies.
                var batch = deferred.ToArray();
                deferred.Clear();
                foreach (var d in batch)
                    d();
            }
        }

        public SceneObject? ResolvePath(SceneObject owner, string path)
        {
            if (path.StartsWith('/'))
            {
                var rest = path.TrimStart('/');
                // Inside a template "/" is its root and "/Arm/Hand" is searched below it; the
                // root's own name is not part of the path.
                if (TemplateRoot != null)
                    return rest.Length == 0 ? TemplateRoot : TemplateRoot.Transform.Find(rest)?.SceneObject;
                // In a scene the first part names a root: "/Room/Door/Knob" splits into "Room" and
                // "Door/Knob".
                var parts = rest.Split('/', 2);
                foreach (var root in Roots)
                {
                    if (root.Name != parts[0])
                        continue;
                    var found = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
                    // Roots may share a name, so when the rest of the path is not found under one
                    // of them, the next of that name is tried.
                    if (found != null)
                        return found.SceneObject;
                }
                return null;
            }
            if (path is "." or "")
                return owner;
            // Everything else, ".." included, is left to Find, starting at the object that holds
            // the field.
            return owner.Transform.Find(path)?.SceneObject;
        }
    }
}
