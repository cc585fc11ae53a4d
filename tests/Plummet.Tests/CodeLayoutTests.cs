/*
 * Parses the repository's C# files with Roslyn as syntax only, without compiling them, so the
 * checks work on names as written and not on resolved symbols. FindRoot locates the checkout,
 * CodeFiles lists a project's files, and Sources turns them into Source records that answer what a
 * file declares and imports. The order of the Layers table is itself the rule for imports, so a
 * new folder has to be entered at the right height. The tests gather their offenders in a list and
 * assert at the end that it is empty, so one run reports them together.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Plummet.Tests;

/// <summary>
/// The rules that keep the code findable, checked on the sources themselves: each game folder is one namespace that
/// imports only the layers below it, each file holds one top-level type named like it, and no line is longer than
/// 120 characters.
/// </summary>
public sealed class CodeLayoutTests
{
    /// <summary>The game's folders and the namespace each one is, from the bottom layer up: a namespace imports only
    /// those before it.</summary>
    private static readonly (string Folder, string Namespace)[] Layers =
    [
        ("settings", "Plummet.Settings"),
        ("progression", "Plummet.Progression"),
        ("run", "Plummet.Run"),
        ("game", "Plummet.Game"),
        ("replays", "Plummet.Replays"),
        ("services", "Plummet.Services"),
        ("content", "Plummet.Content"),
        ("screens", "Plummet.Screens"),
        ("stage", "Plummet.Stage"),
        ("hosting", "Plummet.Hosting"),
        ("tools", "Plummet.Tools"),
        ("", "Plummet"),
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, so this has to stay below
    /// Layers.
    /// </summary>
    private static readonly Dictionary<string, string> GameFolders =
        Layers.ToDictionary(l => l.Folder, l => l.Namespace);

    /// <summary>
    /// A higher index is a higher layer: Plummet.Run is 2 and Plummet.Game is 3. A namespace
    /// missing from the table gives -1, below all of them.
    /// </summary>
    private static int LayerOf(string ns) => Array.FindIndex(Layers, l => l.Namespace == ns);

    private static readonly string Root = FindRoot();

    /// <summary>
    /// The tests run from a build output folder, so this climbs from parent to parent until the
    /// solution file appears. Past the top of the drive the parent is null and the search ends in
    /// the exception.
    /// </summary>
    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Plummet.slnx"))) return d.FullName;
        throw new InvalidOperationException("no repository root (Plummet.slnx) above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Folder is relative to the project, with forward slashes, and is empty for a file directly in
    /// it, as the Layers table expects.
    /// </summary>
    private sealed record Source(string Path, string Folder, CompilationUnitSyntax Tree)
    {
        /// <summary>
        /// Handles both the file-scoped and the braced form, takes the first namespace in the file,
        /// and is empty when there is none.
        /// </summary>
        public string Namespace =>
            Tree.Members.OfType<BaseNamespaceDeclarationSyntax>().FirstOrDefault()?.Name.ToString() ?? "";

        /// <summary>The namespaces the file imports: by <c>using N;</c>, and by <c>using static</c> and alias
        /// imports the namespace of the type or namespace they name.</summary>
        public IEnumerable<string> Imports => Tree.Usings.Select(u =>
            u.Alias == null && u.StaticKeyword.IsKind(SyntaxKind.None)
                ? u.NamespaceOrType.ToString()
                : NamespaceOf(u.NamespaceOrType.ToString()));

        /// <summary>
        /// Looks in the file itself and one level into its namespaces, so types nested in other
        /// types are not counted.
        /// </summary>
        public IEnumerable<BaseTypeDeclarationSyntax> TopLevelTypes => Tree.Members
            .SelectMany(m => m is BaseNamespaceDeclarationSyntax ns ? ns.Members : [m])
            .OfType<BaseTypeDeclarationSyntax>();

        /// <summary>
        /// Roslyn does not class a delegate as a BaseTypeDeclarationSyntax, so delegates need a
        /// list of their own.
        /// </summary>
        public IEnumerable<DelegateDeclarationSyntax> TopLevelDelegates => Tree.Members
            .SelectMany(m => m is BaseNamespaceDeclarationSyntax ns ? ns.Members : [m])
            .OfType<DelegateDeclarationSyntax>();
    }

    /// <summary>The namespace a qualified name lies in: the longest game or engine namespace it starts with, or,
    /// for a type of the top-level namespace, that one; the name itself otherwise.</summary>
    private static string NamespaceOf(string name)
    {
        // Cuts off type arguments, so only the outer type's namespace counts:
        // Plummet.Run.A<Plummet.Game.B> becomes Plummet.Run.A.
        var plain = name.Split('<')[0];
        // The added dot keeps Plummet.Runner from matching Plummet.Run. Plummet itself is left out
        // because it is a prefix of the others. With no match MaxBy returns null and the rule
        // below decides.
        var known = Layers.Select(l => l.Namespace).Append("Plummet.Engine")
            .Where(ns => ns != "Plummet" && (plain == ns || plain.StartsWith(ns + ".", StringComparison.Ordinal)))
            .MaxBy(ns => ns.Length);
        if (known != null) return known;
        // "Plummet." is 8 characters long, so the search from index 8 looks for a second dot:
        // Plummet.Program lies in Plummet, while System.Math is returned unchanged.
        return plain.StartsWith("Plummet.", StringComparison.Ordinal) && plain.IndexOf('.', 8) < 0 ? "Plummet" : plain;
    }

    /// <summary>
    /// Build folders are skipped because they hold generated code. The separators on both sides
    /// match whole folder names only, and the ordinal sort keeps failure messages in a stable
    /// order.
    /// </summary>
    private static IEnumerable<string> CodeFiles(string project) =>
        Directory.EnumerateFiles(Path.Combine(Root, project), "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")
                        && !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Order(StringComparer.Ordinal);

    /// <summary>
    /// For a file directly in the project the relative path is "."; removing the dot gives the
    /// empty folder name used in the Layers table.
    /// </summary>
    private static List<Source> Sources(string project) =>
    [
        .. CodeFiles(project).Select(p => new Source(p,
            System.IO.Path.GetRelativePath(System.IO.Path.Combine(Root, project), System.IO.Path.GetDirectoryName(p)!)
                .Replace('\\', '/').Replace(".", ""),
            (CompilationUnitSyntax)CSharpSyntaxTree.ParseText(File.ReadAllText(p)).GetRoot())),
    ];

    /// <summary>
    /// Parsed on first use and then shared by the tests that read it, since parsing the whole game
    /// for each would be slow.
    /// </summary>
    private static readonly Lazy<List<Source>> Game = new(() => Sources("src/Plummet"));

    [Fact]
    public void Each_game_folder_is_one_namespace()
    {
        var wrong = new List<string>();
        foreach (var s in Game.Value)
        {
            // The whole relative path is looked up, so a subfolder such as run/extra is unknown as
            // well until it has its own entry.
            if (!GameFolders.TryGetValue(s.Folder, out var expected))
            {
                wrong.Add($"{s.Folder}/ is not a known layer (add it to the table with its namespace)");
                continue;
            }
            if (s.Namespace != expected) wrong.Add($"{Rel(s.Path)}: namespace {s.Namespace}, expected {expected}");
        }
        // Each file in an unknown folder adds the same message, so repeats are removed.
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct()));
    }

    [Fact]
    public void The_engine_is_one_namespace_and_imports_nothing_of_the_game()
    {
        var wrong = Sources("src/Plummet.Engine")
            .Where(s => s.Namespace != "Plummet.Engine"
                        || s.Imports.Any(i => i.StartsWith("Plummet.", StringComparison.Ordinal)
                                             && i != "Plummet.Engine"))
            .Select(s => Rel(s.Path)).ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Game_namespaces_import_only_the_layers_below_them()
    {
        var wrong = new List<string>();
        foreach (var s in Game.Value)
        {
            var from = LayerOf(s.Namespace);
            // Engine and library imports are not in the table and are passed over. Plummet.Run
            // importing Plummet.Game is reported, since 3 is above 2; the reverse is allowed.
            foreach (var to in s.Imports.Where(i => i != s.Namespace && GameFolders.ContainsValue(i)))
                if (LayerOf(to) > from)
                    wrong.Add($"{Rel(s.Path)}: {s.Namespace} imports {to}, a layer above it");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Game_code_reaches_other_namespaces_only_through_its_imports()
    {
        // A written-out Plummet.X.Type would bypass the import graph above.
        var wrong = new List<string>();
        foreach (var s in Game.Value)
        {
            // Covers names in type positions. A longer name contains shorter ones as child nodes,
            // so those with a qualified parent are skipped and each name is reported once.
            foreach (var q in s.Tree.DescendantNodes().OfType<QualifiedNameSyntax>()
                         .Where(q => q.Parent is not (UsingDirectiveSyntax or BaseNamespaceDeclarationSyntax
                                         or QualifiedNameSyntax))
                         .Where(q => q.ToString().StartsWith("Plummet.", StringComparison.Ordinal)))
                wrong.Add($"{Rel(s.Path)}: {q}");
            // In expressions the same text parses as member access. For Plummet.Run.A.Make().B the
            // outer chain starts with a call, so LeftmostName gives null and only the inner
            // Plummet.Run.A.Make is reported.
            foreach (var m in s.Tree.DescendantNodes().OfType<MemberAccessExpressionSyntax>()
                         .Where(m => m.Parent is not MemberAccessExpressionSyntax
                                     && m.ToString().StartsWith("Plummet.", StringComparison.Ordinal)
                                     && LeftmostName(m) == "Plummet"))
                wrong.Add($"{Rel(s.Path)}: {m}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Nothing_below_the_command_line_uses_it()
    {
        // The command line's types sit in the namespace every other one is nested in, so no import shows a use.
        var top = Game.Value.Where(s => s.Folder == "").SelectMany(s => s.TopLevelTypes)
            .Select(t => t.Identifier.Text).ToHashSet();
        // Matches by identifier text alone, so a variable that shares a name with a command-line
        // type is reported too. Names after a dot are excluded, as they belong to whatever stands
        // before it.
        var wrong = Game.Value.Where(s => s.Folder != "")
            .SelectMany(s => s.Tree.DescendantNodes().OfType<IdentifierNameSyntax>()
                .Where(i => top.Contains(i.Identifier.Text)
                            && !(i.Parent is MemberAccessExpressionSyntax m && m.Name == i))
                .Select(i => $"{Rel(s.Path)}: {i.Identifier.Text}"))
            .Distinct().ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Follows the left side down, so a.b.c gives a; a chain that begins with a call or with this
    /// gives null.
    /// </summary>
    private static string? LeftmostName(ExpressionSyntax e) => e switch
    {
        MemberAccessExpressionSyntax m => LeftmostName(m.Expression),
        IdentifierNameSyntax i => i.Identifier.Text,
        _ => null,
    };

    [Theory]
    [InlineData("src/Plummet")]
    [InlineData("src/Plummet.Engine")]
    [InlineData("src/Plummet.Server")]
    public void Each_file_holds_one_top_level_type_named_like_it(string project)
    {
        var wrong = new List<string>();
        foreach (var s in Sources(project))
        {
            var names = s.TopLevelTypes.Select(t => t.Identifier.Text)
                .Concat(s.TopLevelDelegates.Select(d => d.Identifier.Text)).ToList();
            var file = System.IO.Path.GetFileNameWithoutExtension(s.Path);
            // Cutting at the first dot lets a type be split over files: Foo.Bar.cs has to declare
            // Foo.
            var typeName = file.Split('.')[0];
            // A file with nothing but assembly attributes has no type to be named after and
            // passes.
            if (names.Count == 0 && s.Tree.Members.Count == 0 && s.Tree.AttributeLists.Count > 0) continue;
            if (names.Count != 1 || names[0] != typeName)
                wrong.Add($"{Rel(s.Path)}: {(names.Count == 0 ? "no type" : string.Join(", ", names))}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Theory]
    [InlineData("src")]
    [InlineData("tests")]
    [InlineData("bench")]
    public void No_line_is_longer_than_120_characters(string folder)
    {
        var wrong = new List<string>();
        foreach (var p in CodeFiles(folder))
        {
            var lines = File.ReadAllLines(p);
            // Length counts UTF-16 units and a tab as one, so the limit is on characters, not on
            // visible width.
            for (var i = 0; i < lines.Length; i++)
                if (lines[i].Length > 120) wrong.Add($"{Rel(p)}:{i + 1} ({lines[i].Length})");
        }
        // Shows at most 50 lines, with an ellipsis when there are more.
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(50)) + (wrong.Count > 50 ? "\n…" : ""));
    }

    private static string Rel(string path) => System.IO.Path.GetRelativePath(Root, path).Replace('\\', '/');
}
