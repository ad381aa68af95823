/*
 * Turns scene or template XML into detached GameObject trees in two passes over one file.
 * ReadDocument walks the elements recursively, creating objects and components and applying object
 * attributes and transforms at once, but only queues component field values in _pending. BindAll
 * then converts and sets the queued values, when each object a "ref:" may name already exists. The
 * two passes share _roots, which is also what Read returns on success and destroys on failure.
 * Content errors are raised as TemplateFormatException with the file and, where known, the line.
 */
using System.Collections;
using System.Xml;
using System.Xml.Linq;
using Cobbleroam.Engine.Content;

namespace Cobbleroam.Engine.Scenes;

/// <summary>
/// Reads a scene or template file into detached object trees. Nothing joins the world here: the caller adopts
/// the trees when the whole file was read, so a bad file leaves nothing behind. Format: docs/scene-format.md.
/// </summary>
internal sealed class TreeReader
{
    /// <summary>
    /// Used only in error messages; the XML itself arrives as a string.
    /// </summary>
    private readonly string _file;
    /// <summary>
    /// Top-level objects in file order; children are reached through their parent's transform.
    /// ResolveRef starts its search here, so the order decides between roots of the same name.
    /// </summary>
    private readonly List<GameObject> _roots = new();
    /// <summary>
    /// Filled by ReadComponent and ReadPart while the tree grows, then worked through by BindAll in
    /// the order queued.
    /// </summary>
    private readonly List<PendingValue> _pending = new();

    /// <summary>
    /// One value still to be set. Text is filled for an attribute and Element for a &lt;field&gt;,
    /// never both. Component is the object that owns the member, which may be a part inside a
    /// component. Line and Where are captured now because the path is no longer at hand when
    /// BindAll reports an error.
    /// </summary>
    private sealed record PendingValue(object Component, BoundMember Member, string? Text, XElement? Element, int Line, string Where)
    {
        /// <summary>The field's name in errors ("main.startLifetime" inside a module).</summary>
        public string Label { get; init; } = Member.Name;
    }

    private TreeReader(string file) { _file = file; }

    /// <summary>Reads every root object of a file whose top element is <paramref name="rootElement"/> ("scene" or "template").</summary>
    public static List<GameObject> Read(string displayName, string xml, string rootElement)
    {
        var r = new TreeReader(displayName);
        try
        {
            // Must finish before BindAll: a reference may name an object written further down the
            // file.
            r.ReadDocument(xml, rootElement);
            r.BindAll();
            return r._roots;
        }
        catch
        {
            // A root enters _roots before its attributes and body are read, so a half-built tree
            // is cleaned up here too.
            foreach (var root in r._roots) World.DestroyNow(root);
            throw;
        }
    }

    /// <summary>
    /// Without line info the line becomes 0, and the exception then leaves the "(line)" part out of
    /// its message.
    /// </summary>
    private TemplateFormatException Error(IXmlLineInfo? at, string? field, string problem, Exception? inner = null) =>
        new(_file, at != null && at.HasLineInfo() ? at.LineNumber : 0, field, problem, inner);

    private void ReadDocument(string xml, string rootElement)
    {
        XDocument doc;
        // No document type definitions: content files have no use for entities.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            // SetLineInfo keeps the positions on elements and attributes; without it errors found
            // after parsing would carry no line.
            doc = XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException e) { throw new TemplateFormatException(_file, e.LineNumber, null, "not well-formed XML: " + e.Message, e); }
        // Root cannot be null here: a document without a top element already failed as an
        // XmlException.
        var top = doc.Root!;
        if (top.Name.LocalName != rootElement)
            throw Error(top, null, "the top element must be <" + rootElement + ">, not <" + top.Name.LocalName + ">");
        foreach (var a in top.Attributes())
            if (a.Name.LocalName != "name") throw Error(a, null, "unknown attribute '" + a.Name.LocalName + "' on <" + rootElement + ">");
        // No parent and an empty path mark these nodes as roots.
        foreach (var e in top.Elements()) ReadNode(e, null, "");
        // Checked after reading, when the count is known. An <instance> at the top counts as a
        // root too. A scene may hold none or many.
        if (rootElement == "template" && _roots.Count != 1)
            throw Error(top, null, "a template holds exactly one root <object>, found " + _roots.Count);
    }

    /// <summary>
    /// The recursive step: ReadObject and ReadInstance call ReadBody, which comes back here for
    /// nested nodes. A null parent makes the node a root.
    /// </summary>
    private GameObject ReadNode(XElement e, GameObject? parent, string parentPath)
    {
        switch (e.Name.LocalName)
        {
            case "object": return ReadObject(e, parent, parentPath);
            case "instance": return ReadInstance(e, parent, parentPath);
            default: throw Error(e, null, "unknown element <" + e.Name.LocalName + ">; expected <object> or <instance>");
        }
    }

    private GameObject ReadObject(XElement e, GameObject? parent, string parentPath)
    {
        var name = (string?)e.Attribute("name") ?? "GameObject";
        // The path only serves error messages: parent path "World/Player" and name "Sword" give
        // "World/Player/Sword".
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        // Looks ahead among the children because the constructor needs to know the kind of
        // transform before ReadBody gets to the <rect>.
        var isRect = e.Element("rect") != null;
        var go = new GameObject(name, isRect, default(GameObject.Detached));
        // Each object is either linked to its parent or listed as a root, so every one can be
        // reached from _roots.
        if (parent != null) go.transform.LinkParentDetached(parent.transform);
        else _roots.Add(go);
        ReadObjectAttributes(e, go, path, allowTemplate: false);
        ReadBody(e, go, path);
        return go;
    }

    /// <summary>
    /// Builds a copy of a template, then applies this element's attributes and body on top, so what
    /// the file says here overrides or extends the copied values.
    /// </summary>
    private GameObject ReadInstance(XElement e, GameObject? parent, string parentPath)
    {
        var templatePath = (string?)e.Attribute("template");
        if (string.IsNullOrWhiteSpace(templatePath)) throw Error(e, null, "<instance> needs a template=\"Prefabs/...\" path");
        var template = Resources.Load<GameObject>(templatePath);
        if (template is null) throw Error(e.Attribute("template"), null, "no template at '" + templatePath + "'");
        // CopyDetached hands out the map that CopyFields works from, so the two calls keep this
        // order. Both come before the overrides below, which would otherwise be at risk of being
        // copied over.
        var go = ObjectCloner.CopyDetached(template, out var map);
        ObjectCloner.CopyFields(map);
        go.name = (string?)e.Attribute("name") ?? template.name;
        var path = parentPath.Length == 0 ? go.name : parentPath + "/" + go.name;
        if (parent != null) go.transform.LinkParentDetached(parent.transform);
        else _roots.Add(go);
        ReadObjectAttributes(e, go, path, allowTemplate: true);
        // The body is read just as for an <object>: a <component> goes through AddComponent and a
        // nested node becomes a further child.
        ReadBody(e, go, path);
        return go;
    }

    /// <summary>
    /// Applies the attributes that &lt;object&gt; and &lt;instance&gt; share. With allowTemplate
    /// false, a template attribute falls through to the unknown-attribute error.
    /// </summary>
    private void ReadObjectAttributes(XElement e, GameObject go, string path, bool allowTemplate)
    {
        foreach (var a in e.Attributes())
        {
            var v = a.Value;
            switch (a.Name.LocalName)
            {
                // Already used by the caller; listed so that it is not reported as unknown.
                case "name": break;
                case "template" when allowTemplate: break;
                case "tag": go.tag = v; break;
                case "layer": go.layer = (int)Parse(a, "layer", v, typeof(int), path)!; break;
                case "active": go.SetActiveSilently((bool)Parse(a, "active", v, typeof(bool), path)!); break;
                default: throw Error(a, null, "unknown attribute '" + a.Name.LocalName + "' on '" + path + "'");
            }
        }
    }

    private void ReadBody(XElement e, GameObject go, string path)
    {
        // One flag serves both spellings, so a <transform> next to a <rect> is refused just like
        // two of the same.
        var sawTransform = false;
        foreach (var child in e.Elements())
        {
            switch (child.Name.LocalName)
            {
                case "transform":
                case "rect":
                    if (sawTransform) throw Error(child, null, "'" + path + "' has more than one <transform>/<rect>");
                    sawTransform = true;
                    // Matters for an <instance> whose template came with a plain Transform. The
                    // swap must precede ReadTransform, which is given go.transform as it stands
                    // after it.
                    if (child.Name.LocalName == "rect" && go.transform is not RectTransform)
                        go.ReplaceTransform(new RectTransform());
                    ReadTransform(child, go.transform, path);
                    break;
                case "component": ReadComponent(child, go, path); break;
                case "object":
                case "instance":
                    ReadNode(child, go, path);
                    break;
                default: throw Error(child, null, "unknown element <" + child.Name.LocalName + "> in '" + path + "'");
            }
        }
    }

    /// <summary>
    /// The transform's actual type decides what is allowed, not the element's name. On a plain
    /// Transform the guarded cases do not match, so an attribute such as pivot ends in the error
    /// below.
    /// </summary>
    private void ReadTransform(XElement e, Transform t, string path)
    {
        var rt = t as RectTransform;
        foreach (var a in e.Attributes())
        {
            var n = a.Name.LocalName;
            switch (n)
            {
                case "position":
                    // On a rect transform, position means the anchored position, not the local
                    // one.
                    if (rt != null) rt.anchoredPosition3D = (Vector3)Parse(a, n, a.Value, typeof(Vector3), path)!;
                    else t.localPosition = (Vector3)Parse(a, n, a.Value, typeof(Vector3), path)!;
                    break;
                // A single number, the rotation about z, rather than a vector.
                case "rotation": t.localRotationZ = (float)Parse(a, n, a.Value, typeof(float), path)!; break;
                case "scale": t.localScale = ParseScale(a, path); break;
                case "anchorMin" when rt != null: rt.anchorMin = (Vector2)Parse(a, n, a.Value, typeof(Vector2), path)!; break;
                case "anchorMax" when rt != null: rt.anchorMax = (Vector2)Parse(a, n, a.Value, typeof(Vector2), path)!; break;
                case "pivot" when rt != null: rt.pivot = (Vector2)Parse(a, n, a.Value, typeof(Vector2), path)!; break;
                case "anchoredPosition" when rt != null: rt.anchoredPosition = (Vector2)Parse(a, n, a.Value, typeof(Vector2), path)!; break;
                case "sizeDelta" when rt != null: rt.sizeDelta = (Vector2)Parse(a, n, a.Value, typeof(Vector2), path)!; break;
                default: throw Error(a, n, "not a value of <" + e.Name.LocalName + "> on '" + path + "'");
            }
        }
        if (e.HasElements) throw Error(e.Elements().First(), null, "<" + e.Name.LocalName + "> takes attributes only");
    }

    /// <summary>
    /// Scale has its own parser because one to three numbers are accepted: "2" gives (2, 2, 1),
    /// "2,3" gives (2, 3, 1) and "2,3,4" is taken as written. Note that a single number leaves z
    /// alone.
    /// </summary>
    private Vector3 ParseScale(XAttribute a, string path)
    {
        // "2" scales uniformly; "x,y" keeps z at 1.
        if (Members.TryFloats(a.Value.Trim(), 1, 3, out var f))
            return f.Length switch { 1 => new Vector3(f[0], f[0], 1f), 2 => new Vector3(f[0], f[1], 1f), _ => new Vector3(f[0], f[1], f[2]) };
        throw Error(a, "scale", "cannot read '" + a.Value + "' as a scale on '" + path + "'");
    }

    /// <summary>
    /// Creates the component at once, so that references can find it, and queues its field values.
    /// Field names are checked here already; the values are not converted until BindAll.
    /// </summary>
    private void ReadComponent(XElement e, GameObject go, string path)
    {
        var typeName = (string?)e.Attribute("type");
        if (typeName == null) throw Error(e, null, "<component> on '" + path + "' needs a type");
        var type = TypeRegistry.FindComponent(typeName, out var err);
        if (type == null) throw Error(e.Attribute("type"), null, err + " on '" + path + "'");
        // Each object already has its transform, and ReadBody sets it through its own elements.
        if (typeof(Transform).IsAssignableFrom(type)) throw Error(e, null, "write the transform as <transform> or <rect>, not as a component");
        Component c;
        // Only failures of creation through reflection are turned into a format error; other
        // exceptions pass unchanged. The inner exception supplies the message, since the
        // reflection wrapper does not say what went wrong.
        try { c = go.AddComponent(type); }
        catch (Exception ex) when (ex is System.Reflection.TargetInvocationException or MissingMethodException)
        {
            throw Error(e, null, "could not create " + type.Name + " on '" + path + "': " + (ex.InnerException ?? ex).Message, ex);
        }
        var where = type.Name + " on '" + path + "'";
        foreach (var a in e.Attributes())
        {
            var n = a.Name.LocalName;
            if (n == "type") continue;
            var m = Members.Find(type, n) ?? throw Error(a, n, type.Name + " has no such public or [SerializeField] field (on '" + path + "')");
            // An attribute holds one piece of text, so lists and records are turned away before
            // anything is queued.
            if (Members.ElementType(m.Type) != null) throw Error(a, n, "lists are written as <field name=\"" + n + "\"> with <item> children");
            if (Members.IsRecord(m.Type)) throw Error(a, n, "a " + m.Type.Name + " is written as <field name=\"" + n + "\"> with its own fields");
            _pending.Add(new PendingValue(c, m, a.Value, null, Line(a), where));
        }
        foreach (var f in e.Elements())
        {
            if (f.Name.LocalName != "field") throw Error(f, null, "unknown element <" + f.Name.LocalName + "> in a component; expected <field>");
            var n = (string?)f.Attribute("name") ?? throw Error(f, null, "<field> needs a name");
            var m = Members.Find(type, n);
            // An ordinary field wins over a part of the same name; parts are tried only when Find
            // gives nothing.
            if (m == null && Members.FindPart(type, n) is { } part)
            {
                // The part object already exists inside the component. Its fields are queued
                // against that object, and nothing is assigned back to the component.
                ReadPart(f, part.GetValue(c)!, n, where, path);
                continue;
            }
            if (m == null) throw Error(f, n, type.Name + " has no such public or [SerializeField] field (on '" + path + "')");
            _pending.Add(new PendingValue(c, m, null, f, Line(f), where));
        }
    }

    /// <summary>
    /// A get-only member holding its own object (a particle system's modules): the element's attributes and
    /// &lt;field&gt; children set that object's fields; errors name the field by its dotted path.
    /// </summary>
    private void ReadPart(XElement e, object part, string prefix, string where, string path)
    {
        var type = part.GetType();
        foreach (var a in e.Attributes())
        {
            var n = a.Name.LocalName;
            // This is the name of the <field> element itself. A member of the part that is called
            // "name" has to be written as a child <field name="name">.
            if (n == "name") continue;
            var m = Members.Find(type, n) ?? throw Error(a, prefix + "." + n, type.Name + " has no such field (on '" + path + "')");
            if (Members.ElementType(m.Type) != null || Members.IsRecord(m.Type))
                throw Error(a, prefix + "." + n, "lists and records are written as <field> elements");
            _pending.Add(new PendingValue(part, m, a.Value, null, Line(a), where) { Label = prefix + "." + n });
        }
        foreach (var f in e.Elements())
        {
            if (f.Name.LocalName != "field") throw Error(f, prefix, "the fields of " + prefix + " are <field> elements");
            var n = (string?)f.Attribute("name") ?? throw Error(f, prefix, "<field> needs a name");
            var m = Members.Find(type, n);
            if (m == null && Members.FindPart(type, n) is { } inner)
            {
                // Parts may nest; the prefix grows by one step each time, as from "a" to "a.b", so
                // labels show the full route.
                ReadPart(f, inner.GetValue(part)!, prefix + "." + n, where, path);
                continue;
            }
            if (m == null) throw Error(f, prefix + "." + n, type.Name + " has no such field (on '" + path + "')");
            _pending.Add(new PendingValue(part, m, null, f, Line(f), where) { Label = prefix + "." + n });
        }
        // Value joins the text of all descendants, so it says something about stray text only when
        // there are no child elements.
        if (!e.HasElements && e.Value.Trim().Length > 0)
            throw Error(e, prefix, prefix + " holds fields, written as attributes or <field> children, not text");
    }

    private static int Line(IXmlLineInfo i) => i.HasLineInfo() ? i.LineNumber : 0;

    /// <summary>
    /// For values needed during the first pass. Unlike Convert it knows no "ref:" or "res:", as the
    /// tree is not complete yet.
    /// </summary>
    private object? Parse(IXmlLineInfo at, string field, string text, Type type, string path)
    {
        if (Members.TryParse(text, type, out var v, out var err)) return v;
        throw Error(at, field, err + " (on '" + path + "')");
    }

    // ---------------- values, after the whole tree exists (references may point forwards) ----------------

    private void BindAll()
    {
        // A field written both as an attribute and as a <field> is queued twice, attribute first,
        // so the <field> is set last.
        foreach (var p in _pending)
        {
            // Conversion stays outside the try because it raises its own format errors; the catch
            // below covers only the setter.
            var value = p.Element == null ? Convert(p.Text!, p.Member.Type, p) : ValueOf(p.Element, p.Member.Type, p);
            try { p.Member.Set(p.Component, value); }
            catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
            {
                throw new TemplateFormatException(_file, p.Line, p.Label, "could not be set on " + p.Where + ": " + (e.InnerException ?? e).Message, e);
            }
        }
    }

    /// <summary>The value written as an element: a list of &lt;item&gt;, a record of fields, or plain text.</summary>
    private object? ValueOf(XElement e, Type type, PendingValue p)
    {
        // The member's type, not the XML, decides the reading: list first, then record, then
        // single value. Items and record fields come back through here, so lists and records can
        // nest.
        var et = Members.ElementType(type);
        if (et != null)
        {
            var items = new ArrayList();
            foreach (var item in e.Elements())
            {
                if (item.Name.LocalName != "item") throw new TemplateFormatException(_file, Line(item), p.Label, "list entries are <item> elements");
                // The copy of p carries the item's own line, so an error in the third entry points
                // at that entry and not at the <field>.
                items.Add(ValueOf(item, et, p with { Line = Line(item) }));
            }
            // An element with neither items nor text gives an empty list; bare text is refused
            // rather than dropped.
            if (items.Count == 0 && e.Value.Trim().Length > 0)
                throw new TemplateFormatException(_file, p.Line, p.Label, "lists are written as <item> children");
            return Members.MakeList(type, et, items);
        }
        if (Members.IsRecord(type)) return BuildRecord(e, type, p);
        if (e.HasElements) throw new TemplateFormatException(_file, p.Line, p.Label, "a single value takes text, not elements");
        return Convert(e.Value, type, p);
    }

    /// <summary>A [Serializable] record: its members from the element's attributes and &lt;field&gt; children.</summary>
    private object BuildRecord(XElement e, Type type, PendingValue p)
    {
        // Needs a constructor without parameters. Members the file does not mention keep whatever
        // that constructor gave them.
        var record = Activator.CreateInstance(type)!;
        foreach (var a in e.Attributes())
        {
            var n = a.Name.LocalName;
            // On a <field>, name says which member is being filled. On an <item> it is data: <item
            // name="Sword"/> sets the record's own name member.
            if (n == "name" && e.Name.LocalName == "field") continue;
            var m = Members.Find(type, n) ?? throw new TemplateFormatException(_file, Line(a), n, type.Name + " has no such public or [SerializeField] field");
            if (Members.ElementType(m.Type) != null || Members.IsRecord(m.Type))
                throw new TemplateFormatException(_file, Line(a), n, "lists and records are written as <field> elements");
            // Set at once rather than queued: records are built during BindAll, when references
            // can already be resolved.
            Set(m, record, Convert(a.Value, m.Type, p with { Line = Line(a) }), Line(a));
        }
        foreach (var f in e.Elements())
        {
            if (f.Name.LocalName != "field") throw new TemplateFormatException(_file, Line(f), p.Label, "the fields of a " + type.Name + " are <field> elements");
            var n = (string?)f.Attribute("name") ?? throw new TemplateFormatException(_file, Line(f), null, "<field> needs a name");
            var m = Members.Find(type, n) ?? throw new TemplateFormatException(_file, Line(f), n, type.Name + " has no such public or [SerializeField] field");
            Set(m, record, ValueOf(f, m.Type, p with { Line = Line(f) }), Line(f));
        }
        return record;
    }

    /// <summary>
    /// Does for a record's members what BindAll does for components, but with the line of the
    /// attribute or &lt;field&gt; inside the record.
    /// </summary>
    private void Set(BoundMember m, object target, object? value, int line)
    {
        try { m.Set(target, value); }
        catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
        {
            throw new TemplateFormatException(_file, line, m.Name, "could not be set: " + (e.InnerException ?? e).Message, e);
        }
    }

    /// <summary>
    /// Classes and interfaces other than string are taken as references: empty text or "null" gives
    /// null, and anything else needs a lower-case "ref:" or "res:" prefix. "ref:World/Player"
    /// passes "World/Player" on to ResolveRef.
    /// </summary>
    private object? Convert(string text, Type type, PendingValue p)
    {
        var s = text.Trim();
        if (type != typeof(string) && (type.IsClass || type.IsInterface))
        {
            if (s.Length == 0 || s == "null") return null;
            if (s.StartsWith("ref:", StringComparison.Ordinal)) return ResolveRef(s[4..], type, p);
            if (s.StartsWith("res:", StringComparison.Ordinal)) return ResolveResource(s[4..], type, p);
            throw new TemplateFormatException(_file, p.Line, p.Label, "a reference is written \"ref:Path/In/File\" or \"res:Resource/Path\", not '" + s + "'");
        }
        // Receives the text as written, not the trimmed s, so spaces around a string are not lost
        // here.
        if (Members.TryParse(text, type, out var v, out var err)) return v;
        throw new TemplateFormatException(_file, p.Line, p.Label, err + " (" + p.Where + ")");
    }

    private object ResolveRef(string path, Type type, PendingValue p)
    {
        GameObject? target = null;
        // Outer slashes are ignored: "/World/Player/Sword/" gives the root name "World" and the
        // rest "Player/Sword", which is looked up below that root.
        var parts = path.Trim().Trim('/');
        var slash = parts.IndexOf('/');
        var first = slash < 0 ? parts : parts[..slash];
        // Several roots may share a name. The search goes on past one that lacks the rest of the
        // path, and the first full match wins.
        foreach (var r in _roots)
        {
            if (r.name != first) continue;
            target = slash < 0 ? r : r.transform.Find(parts[(slash + 1)..])?.gameObject;
            if (target != null) break;
        }
        if (target == null)
            throw new TemplateFormatException(_file, p.Line, p.Label, "no object at 'ref:" + path + "' in this file");
        // Also true for a field of a base type such as object, which then receives the GameObject
        // and not one of its components.
        if (type.IsAssignableFrom(typeof(GameObject))) return target;
        // An interface field is filled with a component of the target that implements it.
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
        {
            var c = target.GetComponent(type);
            if (c != null) return c;
            throw new TemplateFormatException(_file, p.Line, p.Label, "'" + path + "' has no " + type.Name);
        }
        throw new TemplateFormatException(_file, p.Line, p.Label, "a field of type " + type.Name + " cannot refer to an object");
    }

    private object ResolveResource(string path, Type type, PendingValue p)
    {
        object? res;
        // A component is reached through the GameObject loaded from that path. A missing template
        // and a template without the component end in the same error.
        if (typeof(Component).IsAssignableFrom(type))
            res = Resources.Load<GameObject>(path)?.GetComponent(type);
        else
            res = Resources.Load(path, type);
        return res ?? throw new TemplateFormatException(_file, p.Line, p.Label, "no " + type.Name + " resource at '" + path + "'");
    }
}
