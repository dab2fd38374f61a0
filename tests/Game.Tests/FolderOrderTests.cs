using System.Reflection;
using System.Text.RegularExpressions;

namespace Whistlestop.GameTests;

/// <summary>
/// The folders of src/game use each other one way: a folder uses only the folders to its left in
/// <see cref="Order"/>. Read from the sources: which top-level types each folder declares (checked against the
/// assembly, so a declaration the reading misses fails here), then every type name written in another folder.
/// </summary>
public partial class FolderOrderTests
{
    private static readonly string[] Order = ["shell", "railroad", "train", "level", "play", "scenes", "editor"];

    private static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Whistlestop.slnx"))) return Path.Combine(dir.FullName, "src", "game");
        throw new InvalidOperationException("The tests run from outside the repository: Whistlestop.slnx is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Each source file of a folder in <see cref="Order"/>, subfolders counted with it, without its comments and literals.</summary>
    private static List<(string Folder, string File, string Code)> Sources()
    {
        string root = GameFolder();
        var sources = new List<(string, string, string)>();
        foreach (var folder in Directory.GetDirectories(root))
        {
            string name = Path.GetFileName(folder);
            if (name is "bin" or "obj") continue;
            Assert.Contains(name, Order);
            foreach (var file in Directory.GetFiles(folder, "*.cs", SearchOption.AllDirectories))
                sources.Add((name, Path.GetRelativePath(root, file), Strip(File.ReadAllText(file))));
        }
        return sources;
    }

    // Raw, verbatim and plain strings, characters, then comments; what is left is code.
    [GeneratedRegex("\"\"\"[\\s\\S]*?\"\"\"|@\"(?:[^\"]|\"\")*\"|\"(?:[^\"\\\\\\n]|\\\\.)*\"|'(?:[^'\\\\\\n]|\\\\.)+'|//[^\\n]*|/\\*[\\s\\S]*?\\*/")]
    private static partial Regex Literal();

    // Lines are kept, so what follows stays on its line.
    private static string Strip(string text) => Literal().Replace(text, m => new string('\n', m.Value.Count(c => c == '\n')));

    [GeneratedRegex(@"\b(?:class|struct|enum|interface|record)\s+([A-Z]\w*)")]
    private static partial Regex Declaration();

    // A type name as written: not a member after a dot (Game.X is written as X below).
    [GeneratedRegex(@"(?<![\w.])[A-Z]\w*\b")]
    private static partial Regex Name();

    private static Dictionary<string, string> Owners(List<(string Folder, string File, string Code)> sources)
    {
        var owners = new Dictionary<string, string>();
        foreach (var (folder, file, code) in sources)
        {
            int depth = 0;
            foreach (var line in code.Split('\n'))
            {
                // File-scoped namespaces throughout: depth 0 is the top level.
                if (depth == 0)
                    foreach (Match m in Declaration().Matches(line))
                        Assert.True(owners.TryAdd(m.Groups[1].Value, folder) || owners[m.Groups[1].Value] == folder, $"{m.Groups[1].Value} is declared in two folders ({file})");
                depth += line.Count(c => c == '{') - line.Count(c => c == '}');
            }
        }
        return owners;
    }

    [Fact]
    public void The_table_of_declared_types_is_the_assemblys()
    {
        var declared = typeof(Game.Scenes).Assembly.GetTypes()
            .Where(t => !t.IsNested && t.Namespace is { } ns && (ns == "Game" || ns.StartsWith("Game.", StringComparison.Ordinal))
                && t.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() == null)
            .Select(t => t.Name.Split('`')[0]).ToHashSet();
        Assert.Equal(declared.Order(), Owners(Sources()).Keys.Order());
    }

    [Fact]
    public void Each_folder_uses_only_the_folders_to_its_left()
    {
        var sources = Sources();
        var owners = Owners(sources);
        var against = new List<string>();
        foreach (var (folder, file, code) in sources)
        {
            string plain = code.Replace("Game.", "", StringComparison.Ordinal);
            foreach (Match m in Name().Matches(plain))
                if (owners.TryGetValue(m.Value, out var owner) && Array.IndexOf(Order, owner) > Array.IndexOf(Order, folder))
                    against.Add($"{file}: {folder} uses {m.Value} of {owner}");
        }
        Assert.Empty(against.Distinct());
    }
}
