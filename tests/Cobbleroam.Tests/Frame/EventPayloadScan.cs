/*
 * Parses the C# files under a source root into one compilation and lists where constant string
 * keys of event payloads are read or written, with the events each payload can belong to. The
 * constructor does all the work, and callers then read Uses. Index first records event handlers,
 * handlers held in variables, and call sites; Collect then walks the trees for key uses, and
 * CollectForwarded adds those whose key comes from a caller. EventsOf and its helpers trace a
 * payload back through locals, parameters and calls, using the tables from Index. Those tables
 * must be full before the first trace, because _memo keeps each answer for good.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Cobbleroam.Tests.Frame;

/// <summary>One use of an event payload key in the game's source.</summary>
internal sealed record PayloadKeyUse(string Key, bool Writes, string Where, string Member, IReadOnlyCollection<string> Events);

/// <summary>
/// Reads the game's source with the compiler and finds every payload key it reads or writes, with the events the
/// payload belongs to: a payload made here and raised with <c>EventManager.CallOnX</c>, the parameter of a handler
/// subscribed with <c>EventManager.OnX +=</c> (or of a method such a handler hands it to), a window controller's
/// <c>OpenForm</c> (the open-window event), and <c>WindowRequest.Open</c>'s pairs. A payload whose way cannot be
/// followed (kept in a field, handed on through a queue) has no events.
/// </summary>
internal sealed class EventPayloadScan
{
    public const string OpenFormEvent = "OnOpenFormNeededEvent";

    /// <summary>
    /// Remove sits with the reads because it needs a key that somebody else has put in; it supplies
    /// no value itself.
    /// </summary>
    private static readonly string[] ReadCalls = { "TryGetValue", "ContainsKey", "GetValueOrDefault", "Remove" };
    private static readonly string[] WriteCalls = { "Add", "TryAdd" };

    private readonly CSharpCompilation _compilation;
    /// <summary>
    /// A semantic model answers only for nodes of its own tree, so code that jumps to a declaration
    /// or call in another file has to fetch or carry that file's model.
    /// </summary>
    private readonly Dictionary<SyntaxTree, SemanticModel> _models = new();
    private readonly INamedTypeSymbol _eventData, _eventManager;
    /// <summary>
    /// These two may be null when the source lacks the type; the checks that use them test for null
    /// and then skip the window rules.
    /// </summary>
    private readonly INamedTypeSymbol? _windowRequest, _baseController;
    /// <summary>
    /// Maps the name of a raising method to its event, such as CallOnX to OnX. The values also
    /// serve as the list of known event names.
    /// </summary>
    private readonly Dictionary<string, string> _eventOfRaise;
    /// <summary>
    /// Keys are original method definitions, lambdas included; the values are the events those
    /// methods are subscribed to.
    /// </summary>
    private readonly Dictionary<ISymbol, HashSet<string>> _handled = new(SymbolEqualityComparer.Default);
    /// <summary>
    /// Call sites by the called method's original definition, each with the model of the file it
    /// stands in, so its arguments can be resolved later.
    /// </summary>
    private readonly Dictionary<IMethodSymbol, List<(InvocationExpressionSyntax Call, SemanticModel Model)>> _callsOf =
        new(SymbolEqualityComparer.Default);
    private readonly Dictionary<ISymbol, HashSet<string>> _memo = new(SymbolEqualityComparer.Default);
    // A handler kept in a field first (_onSet = OnSetCursor; EventManager.OnX += _onSet).
    private readonly Dictionary<ISymbol, List<IMethodSymbol>> _heldIn = new(SymbolEqualityComparer.Default);
    /// <summary>
    /// Subscriptions made through a field, local or property. They wait here until _heldIn is
    /// complete, as the assignment may be visited after the subscription.
    /// </summary>
    private readonly List<(ISymbol Holder, string Event)> _subscribedHolders = new();
    /// <summary>
    /// Symbols whose events are being worked out at this moment; EventsOfSymbol uses it to stop at
    /// cycles.
    /// </summary>
    private readonly HashSet<ISymbol> _busy = new(SymbolEqualityComparer.Default);

    public readonly List<PayloadKeyUse> Uses = new();
    public readonly string SourceRoot;

    /// <summary>
    /// The two name lists are paired by position, so eventNames[i] must be the event that
    /// raiseNames[i] raises. A raise name given twice makes ToDictionary throw.
    /// </summary>
    public EventPayloadScan(string sourceRoot, IReadOnlyList<string> eventNames, IReadOnlyList<string> raiseNames)
    {
        SourceRoot = sourceRoot;
        // With both symbols defined, code inside #if DEBUG and #if COBBLEROAM_DEVELOPER is parsed
        // as live code and its keys are found; the matching #else branches are not.
        var parse = new CSharpParseOptions(LanguageVersion.Preview, preprocessorSymbols: new[] { "DEBUG", "COBBLEROAM_DEVELOPER" });
        // Build output is left out so that generated sources are not scanned, and the ordinal sort
        // keeps the order of Uses the same on each machine. The appended tree supplies global
        // usings; without them, files that rely on such usings would not bind names like
        // Dictionary or Task.
        var trees = Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) &&
                        !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f))
            .Append(CSharpSyntaxTree.ParseText(
                "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq;" +
                "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", parse))
            .ToList();
        // The runtime lists the paths of its loaded platform assemblies here as one string. The
        // engine's assembly may already be among them, hence Distinct.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(Cobbleroam.Engine.World).Assembly.Location)
            .Distinct()
            .Select(p => MetadataReference.CreateFromFile(p));
        _compilation = CSharpCompilation.Create("Scan", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // IsPayload and RaisedBy compare symbols against these two types, so moving either type to
        // another namespace means changing its string here.
        _eventData = _compilation.GetTypeByMetadataName("Cobbleroam.Frame.EventData")!;
        _eventManager = _compilation.GetTypeByMetadataName("Cobbleroam.Frame.EventManager")!;
        _windowRequest = _compilation.GetTypeByMetadataName("Cobbleroam.Frame.Windows.WindowRequest");
        _baseController = _compilation.GetTypeByMetadataName("Cobbleroam.Frame.Windows.BaseUIController");
        _eventOfRaise = eventNames.Zip(raiseNames).ToDictionary(p => p.Second, p => p.First, StringComparer.Ordinal);
        // All models must exist before Index runs, since it loops over this dictionary.
        foreach (var tree in trees) _models[tree] = _compilation.GetSemanticModel(tree);
        Index();
        // Joins each subscribed holder to the methods ever assigned to it. With _onSet =
        // OnSetCursor and EventManager.OnX += _onSet, OnSetCursor becomes a handler of OnX. It has
        // to happen before Collect, which starts filling _memo.
        foreach (var (holder, ev) in _subscribedHolders)
            foreach (var m in _heldIn.GetValueOrDefault(holder) ?? new List<IMethodSymbol>())
                Handles(m, ev);
        foreach (var tree in trees) Collect(tree, _models[tree]);
        // Runs last because Collect is what fills _forwarders.
        CollectForwarded();
    }


    // Who handles which event, and who calls which method with what.
    private void Index()
    {
        foreach (var (tree, model) in _models)
        foreach (var node in tree.GetRoot().DescendantNodes())
        {
            // Only += on an event declared by EventManager counts; the same operator on numbers,
            // strings or other classes' events fails the symbol test.
            if (node is AssignmentExpressionSyntax { RawKind: (int)SyntaxKind.AddAssignmentExpression } add &&
                model.GetSymbolInfo(add.Left).Symbol is IEventSymbol ev && SymbolEqualityComparer.Default.Equals(ev.ContainingType, _eventManager))
            {
                var handler = MethodOf(add.Right, model);
                if (handler is IMethodSymbol m) Handles(m.OriginalDefinition, ev.Name);
                else if (handler is IFieldSymbol or ILocalSymbol or IPropertySymbol) _subscribedHolders.Add((handler, ev.Name));
            }
            // Holders are noted whether or not they are ever subscribed; the constructor looks up
            // just the subscribed ones, so the rest have no effect.
            if (node is AssignmentExpressionSyntax { RawKind: (int)SyntaxKind.SimpleAssignmentExpression or (int)SyntaxKind.CoalesceAssignmentExpression } set &&
                model.GetSymbolInfo(set.Left).Symbol is IFieldSymbol or ILocalSymbol or IPropertySymbol &&
                MethodOf(set.Right, model) is IMethodSymbol held)
                Hold(model.GetSymbolInfo(set.Left).Symbol!, held);
            if (node is VariableDeclaratorSyntax { Initializer.Value: { } value } declarator && MethodOf(value, model) is IMethodSymbol initial &&
                model.GetDeclaredSymbol(declarator) is { } declared)
                Hold(declared, initial);
            // Listen(nameof(EventManager.OnX), handler): a subscription by the event's name.
            if (node is InvocationExpressionSyntax listen && listen.ArgumentList.Arguments.Count >= 2 &&
                listen.ArgumentList.Arguments[0].Expression is InvocationExpressionSyntax { Expression: IdentifierNameSyntax { Identifier.Text: "nameof" } } named &&
                KeyOf(named, model) is { } listened && _eventOfRaise.ContainsValue(listened))
            {
                // nameof is a constant holding the last part of the name, so
                // nameof(EventManager.OnX) reads as OnX. The called method's own name is not
                // checked: a known event name first and a handler second is enough.
                var handler = MethodOf(listen.ArgumentList.Arguments[1].Expression, model);
                if (handler is IMethodSymbol lm) Handles(lm.OriginalDefinition, listened);
                else if (handler is IFieldSymbol or ILocalSymbol or IPropertySymbol) _subscribedHolders.Add((handler, listened));
            }
            if (node is InvocationExpressionSyntax call && model.GetSymbolInfo(call).Symbol is IMethodSymbol target)
            {
                // The original definition gives all constructed forms of a generic method one
                // shared key; lookups elsewhere must use OriginalDefinition too.
                var key = target.OriginalDefinition;
                if (!_callsOf.TryGetValue(key, out var list)) _callsOf[key] = list = new();
                list.Add((call, model));
            }
        }
    }

    private void Hold(ISymbol holder, IMethodSymbol method)
    {
        if (!_heldIn.TryGetValue(holder, out var list)) _heldIn[holder] = list = new();
        list.Add(method.OriginalDefinition);
    }

    /// <summary>
    /// Finds what a handler expression stands for: the lambda's own symbol, a method, or the
    /// variable that holds one. A one-argument creation such as new Handler(OnX) is unwrapped to
    /// OnX. A method group that does not resolve to one overload yields its first candidate, and
    /// null means nothing was found.
    /// </summary>
    private static ISymbol? MethodOf(ExpressionSyntax e, SemanticModel model)
    {
        if (e is AnonymousFunctionExpressionSyntax f) return model.GetSymbolInfo(f).Symbol;
        if (e is ObjectCreationExpressionSyntax { ArgumentList.Arguments.Count: 1 } wrapped) return MethodOf(wrapped.ArgumentList.Arguments[0].Expression, model);
        var info = model.GetSymbolInfo(e);
        return info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
    }

    /// <summary>
    /// A set, because one method can be subscribed to several events, and the same subscription may
    /// be met more than once.
    /// </summary>
    private void Handles(IMethodSymbol method, string eventName)
    {
        if (!_handled.TryGetValue(method, out var set)) _handled[method] = set = new(StringComparer.Ordinal);
        set.Add(eventName);
    }

    /// <summary>
    /// Knows three shapes of key use: the indexer on x.Data, a Data initializer inside an object
    /// creation, and a call. A constant key is added at once; a key that is a parameter goes to
    /// Forwards.
    /// </summary>
    private void Collect(SyntaxTree tree, SemanticModel model)
    {
        foreach (var node in tree.GetRoot().DescendantNodes())
        {
            switch (node)
            {
                case ElementAccessExpressionSyntax access when IsPayload(access.Expression, model, out var owner):
                    if (access.ArgumentList.Arguments.Count != 1) break;
                    if (KeyOf(access.ArgumentList.Arguments[0].Expression, model) is { } key)
                        Add(key, IsWritten(access), access, EventsOf(owner!, model));
                    else Forwards(access.ArgumentList.Arguments[0].Expression, owner!, IsWritten(access), model);
                    break;
                // Inside an object initializer the dictionary is a bare Data rather than x.Data,
                // so IsPayload cannot match it. For new EventData("OnX") { Data = { ["id"] = 5 }
                // }, this adds one write of "id".
                case InitializerExpressionSyntax init when init.Parent is AssignmentExpressionSyntax { Left: IdentifierNameSyntax { Identifier.Text: "Data" } } a &&
                                                          a.Parent is InitializerExpressionSyntax { Parent: ObjectCreationExpressionSyntax made }:
                    foreach (var e in init.Expressions)
                        if (e is AssignmentExpressionSyntax { Left: ImplicitElementAccessSyntax ie } && KeyOf(ie.ArgumentList.Arguments[0].Expression, model) is { } k)
                            Add(k, true, e, EventsOfMade(made, model));
                    break;
                // Dictionary calls take the key as first argument. In WindowRequest.Open the first
                // argument is skipped and each later tuple counts as a write under its first item,
                // so Open(w, ("id", 5)) writes "id" for the open-form event.
                case InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax member } call:
                    var name = member.Name.Identifier.Text;
                    if ((ReadCalls.Contains(name) || WriteCalls.Contains(name)) && IsPayload(member.Expression, model, out var holder) &&
                        call.ArgumentList.Arguments.Count > 0)
                    {
                        if (KeyOf(call.ArgumentList.Arguments[0].Expression, model) is { } k2)
                            Add(k2, WriteCalls.Contains(name), call, EventsOf(holder!, model));
                        else Forwards(call.ArgumentList.Arguments[0].Expression, holder!, WriteCalls.Contains(name), model);
                    }
                    else if (name == "Open" && _windowRequest != null &&
                             SymbolEqualityComparer.Default.Equals(model.GetSymbolInfo(call).Symbol?.ContainingType, _windowRequest))
                        foreach (var arg in call.ArgumentList.Arguments.Skip(1))
                            if (arg.Expression is TupleExpressionSyntax t && KeyOf(t.Arguments[0].Expression, model) is { } k3)
                                Add(k3, true, arg, new[] { OpenFormEvent });
                    break;
            }
        }
    }

    // A reader such as Payload.Int(e, "key"): the key is the caller's.
    private readonly List<(IMethodSymbol Method, IParameterSymbol Owner, IParameterSymbol Key, bool Writes)> _forwarders = new();

    /// <summary>
    /// Notes a method that uses its own string parameter as key on its own payload parameter, such
    /// as Int(EventData e, string key) reading e.Data[key]. Both must belong to the same method, or
    /// a call site could not supply the pair. Other non-constant keys are dropped, and Collect
    /// ignores the result.
    /// </summary>
    private bool Forwards(ExpressionSyntax keyExpression, ExpressionSyntax owner, bool writes, SemanticModel model)
    {
        if (model.GetSymbolInfo(keyExpression).Symbol is not IParameterSymbol key || key.Type.SpecialType != SpecialType.System_String) return false;
        if (model.GetSymbolInfo(owner).Symbol is not IParameterSymbol holder ||
            !SymbolEqualityComparer.Default.Equals(holder.ContainingSymbol, key.ContainingSymbol) ||
            key.ContainingSymbol is not IMethodSymbol method) return false;
        _forwarders.Add((method.OriginalDefinition, holder, key, writes));
        return true;
    }

    private void CollectForwarded()
    {
        // Distinct merges repeated uses in one method: ContainsKey(key) followed by Data[key]
        // yields two equal entries but one use per call site.
        foreach (var (method, owner, keyParameter, writes) in _forwarders.Distinct())
        foreach (var (call, model) in _callsOf.GetValueOrDefault(method) ?? new())
        {
            // The key must be constant at this call. A caller that passes on its own parameter is
            // skipped, so forwarding is followed for one level.
            if (ArgumentFor(call, keyParameter) is not { } keyArg || KeyOf(keyArg, model) is not { } key) continue;
            var ownerArg = ArgumentFor(call, owner);
            // The use is placed at the caller, where the key is written. If the payload argument
            // was omitted, the use is still listed, without events.
            Add(key, writes, call, ownerArg == null ? Array.Empty<string>() : EventsOf(Strip(ownerArg), model));
        }
    }

    private void Add(string key, bool writes, SyntaxNode at, IReadOnlyCollection<string> events)
    {
        var line = at.GetLocation().GetLineSpan();
        // Positions count from zero, so line index 11 is reported as "Frame/Foo.cs:12".
        // Backslashes become slashes to make the text equal on all platforms.
        var where = Path.GetRelativePath(SourceRoot, line.Path).Replace('\\', '/') + ":" + (line.StartLinePosition.Line + 1);
        // Takes the nearest enclosing method, so a use in a lambda or local function is listed
        // under the method around it. In a property or field initializer there is none, and the
        // member reads "Type." with nothing after the dot.
        var method = at.AncestorsAndSelf().OfType<BaseMethodDeclarationSyntax>().FirstOrDefault();
        var type = at.Ancestors().OfType<BaseTypeDeclarationSyntax>().FirstOrDefault()?.Identifier.Text ?? "";
        var member = method switch
        {
            MethodDeclarationSyntax m => m.Identifier.Text,
            ConstructorDeclarationSyntax => ".ctor",
            _ => "",
        };
        Uses.Add(new PayloadKeyUse(key, writes, where, type + "." + member, events));
    }

    /// <summary>
    /// Plain assignment alone counts as a write; x.Data["n"] += 1 needs the old value and is listed
    /// as a read.
    /// </summary>
    private static bool IsWritten(ExpressionSyntax access) =>
        access.Parent is AssignmentExpressionSyntax a && a.Left == access && a.IsKind(SyntaxKind.SimpleAssignmentExpression);

    // "x.Data" where Data is the payload's dictionary; owner is x.
    private bool IsPayload(ExpressionSyntax e, SemanticModel model, out ExpressionSyntax? owner)
    {
        // The symbol test matters because other types may have a member called Data. When the
        // result is true, owner is not null.
        owner = null;
        if (e is not MemberAccessExpressionSyntax { Name.Identifier.Text: "Data" } m) return false;
        var symbol = model.GetSymbolInfo(m).Symbol;
        if (symbol is not IFieldSymbol f || !SymbolEqualityComparer.Default.Equals(f.ContainingType, _eventData)) return false;
        // Unwrapped so that EventsOf sees the bare variable or creation: (e)!.Data gives e.
        owner = m.Expression;
        while (owner is PostfixUnaryExpressionSyntax { RawKind: (int)SyntaxKind.SuppressNullableWarningExpression } bang) owner = bang.Operand;
        while (owner is ParenthesizedExpressionSyntax p) owner = p.Expression;
        return true;
    }

    private static string? KeyOf(ExpressionSyntax e, SemanticModel model) =>
        model.GetConstantValue(e) is { HasValue: true, Value: string s } ? s : null;

    /// <summary>
    /// The model must belong to the tree that holds owner. Only creations, locals and parameters
    /// are traced.
    /// </summary>
    private IReadOnlyCollection<string> EventsOf(ExpressionSyntax owner, SemanticModel model)
    {
        if (owner is ObjectCreationExpressionSyntax made) return EventsOfMade(made, model);
        var symbol = model.GetSymbolInfo(owner).Symbol;
        return symbol is ILocalSymbol or IParameterSymbol ? EventsOfSymbol(symbol, model) : Array.Empty<string>();
    }

    private IReadOnlyCollection<string> EventsOfMade(ObjectCreationExpressionSyntax made, SemanticModel model)
    {
        // Raised at once: EventManager.CallOnX(new EventData(...) { ... }).
        if (made.Parent is ArgumentSyntax { Parent: ArgumentListSyntax { Parent: InvocationExpressionSyntax call } } &&
            RaisedBy(call, model) is { } raised)
            return new[] { raised };
        // The label is a fallback: a creation passed directly to a raising method takes that
        // method's event, whatever its label says.
        return Label(made, model);
    }

    private string? RaisedBy(InvocationExpressionSyntax call, SemanticModel model) =>
        model.GetSymbolInfo(call).Symbol is IMethodSymbol m && SymbolEqualityComparer.Default.Equals(m.ContainingType, _eventManager) &&
        _eventOfRaise.TryGetValue(m.Name, out var ev) ? ev : null;

    // new EventData("OnX"): by the house's habit the label names the event; taken only where the way is lost.
    private string[] Label(ObjectCreationExpressionSyntax made, SemanticModel model) =>
        made.ArgumentList?.Arguments.Count == 1 && KeyOf(made.ArgumentList.Arguments[0].Expression, model) is { } label &&
        _eventOfRaise.ContainsValue(label) ? new[] { label } : Array.Empty<string>();

    /// <summary>
    /// Each symbol is worked out once and then answered from _memo. A method that hands its
    /// parameter to itself leads back to a symbol in _busy, gets an empty set and so ends the
    /// recursion.
    /// </summary>
    private IReadOnlyCollection<string> EventsOfSymbol(ISymbol symbol, SemanticModel model)
    {
        if (_memo.TryGetValue(symbol, out var known)) return known;
        if (!_busy.Add(symbol)) return Array.Empty<string>();
        var events = new HashSet<string>(StringComparer.Ordinal);
        if (symbol is IParameterSymbol p && p.ContainingSymbol is IMethodSymbol method) FromParameter(p, method, events);
        if (symbol is ILocalSymbol local) FromLocal(local, model, events);
        _busy.Remove(symbol);
        _memo[symbol] = events;
        return events;
    }

    /// <summary>
    /// Gathers events from both directions: what the method's body does with the parameter, and who
    /// supplies it. Sources add up, so a parameter can carry several events.
    /// </summary>
    private void FromParameter(IParameterSymbol p, IMethodSymbol method, HashSet<string> events)
    {
        // Covers a lambda passed next to a raising method, as in Send(EventManager.CallOnX, e =>
        // ...): the lambda's payload is taken to be that of OnX.
        if (method.MethodKind == MethodKind.AnonymousFunction &&
            method.DeclaringSyntaxReferences.FirstOrDefault()?.GetSyntax() is { Parent: ArgumentSyntax { Parent: ArgumentListSyntax siblings } } lambda)
        {
            var model = _models[lambda.SyntaxTree];
            foreach (var other in siblings.Arguments)
                if (model.GetSymbolInfo(other.Expression).Symbol is IMethodSymbol raise &&
                    SymbolEqualityComparer.Default.Equals(raise.ContainingType, _eventManager) && _eventOfRaise.TryGetValue(raise.Name, out var ev))
                    events.Add(ev);
        }
        if (p.DeclaringSyntaxReferences.FirstOrDefault()?.GetSyntax() is { } declared && _models.TryGetValue(declared.SyntaxTree, out var own))
            HandedOn(p, declared, own, events);
        // Climbs the override chain, since subscriptions and calls made through a base type are
        // recorded under the base method though the override is what runs.
        for (var m = method.OriginalDefinition; m != null; m = m.OverriddenMethod?.OriginalDefinition)
        {
            if (_handled.TryGetValue(m, out var handled)) events.UnionWith(handled);
            // No subscription is needed here: an OpenForm method on the base controller or a class
            // derived from it receives the open-window payload.
            if (m.Name == "OpenForm" && _baseController != null && InheritsFrom(m.ContainingType, _baseController)) events.Add(OpenFormEvent);
            if (!_callsOf.TryGetValue(m, out var calls)) continue;
            foreach (var (call, model) in calls)
            {
                var arg = ArgumentFor(call, p);
                if (arg == null) continue;
                // Recurses into the caller's argument with the caller's model, so a payload is
                // followed back through any number of calls.
                events.UnionWith(EventsOf(Strip(arg), model));
            }
        }
    }

    /// <summary>
    /// Usage comes first. The creation's label is consulted only when the body gives no event, so
    /// var e = new EventData("OnX") that is raised with CallOnY counts for OnY alone.
    /// </summary>
    private void FromLocal(ILocalSymbol local, SemanticModel model, HashSet<string> events)
    {
        var declaration = local.DeclaringSyntaxReferences.FirstOrDefault()?.GetSyntax();
        HandedOn(local, declaration, model, events);
        if (events.Count == 0 && declaration is VariableDeclaratorSyntax { Initializer.Value: ObjectCreationExpressionSyntax made })
            events.UnionWith(Label(made, model));
    }

    // Where the body hands the payload to the bus, or straight to a handler of it.
    private void HandedOn(ISymbol symbol, SyntaxNode? declaration, SemanticModel model, HashSet<string> events)
    {
        // The nearest enclosing body limits the search. It starts at the declaration's own
        // function, and nested lambdas inside that body are searched as well.
        var body = declaration?.AncestorsAndSelf().FirstOrDefault(a => a is BaseMethodDeclarationSyntax or LocalFunctionStatementSyntax or
            AnonymousFunctionExpressionSyntax or AccessorDeclarationSyntax);
        if (body == null) return;
        foreach (var id in body.DescendantNodes().OfType<IdentifierNameSyntax>())
        {
            // The cheap text comparison spares most symbol lookups; the symbol comparison then
            // rejects another variable of the same name.
            if (id.Identifier.Text != symbol.Name || !SymbolEqualityComparer.Default.Equals(model.GetSymbolInfo(id).Symbol, symbol)) continue;
            if (id.Parent is not ArgumentSyntax { Parent: ArgumentListSyntax { Parent: InvocationExpressionSyntax call } } arg) continue;
            if (RaisedBy(call, model) is { } raised) events.Add(raised);
            // Handed straight to a handler of the bus: it is that event's payload.
            else if (model.GetSymbolInfo(call).Symbol is IMethodSymbol callee && _handled.TryGetValue(callee.OriginalDefinition, out var handled))
                events.UnionWith(handled);
        }
    }

    /// <summary>
    /// Drops the ! from an argument such as e!, which would otherwise not be recognised as a
    /// variable.
    /// </summary>
    private static ExpressionSyntax Strip(ExpressionSyntax e)
    {
        while (e is PostfixUnaryExpressionSyntax { RawKind: (int)SyntaxKind.SuppressNullableWarningExpression } bang) e = bang.Operand;
        return e;
    }

    /// <summary>
    /// Looks for the argument by name, then by position. For F(a, b) called as F(b: x), asking for
    /// a gives null: position 0 holds an argument named for another parameter. Null also stands for
    /// an omitted optional argument.
    /// </summary>
    private static ExpressionSyntax? ArgumentFor(InvocationExpressionSyntax call, IParameterSymbol p)
    {
        var args = call.ArgumentList.Arguments;
        var named = args.FirstOrDefault(a => a.NameColon?.Name.Identifier.Text == p.Name);
        if (named != null) return named.Expression;
        return p.Ordinal < args.Count && args[p.Ordinal].NameColon == null ? args[p.Ordinal].Expression : null;
    }

    /// <summary>
    /// A type counts as inheriting from itself, and a null type gives false.
    /// </summary>
    private static bool InheritsFrom(INamedTypeSymbol? t, INamedTypeSymbol root)
    {
        for (; t != null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t, root)) return true;
        return false;
    }
}
