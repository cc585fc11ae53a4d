/*
 * Looks up function names in the raylib library that lies beside the tests, then checks that a
 * missing name or a file of another format gives null instead of an exception.
 */
using Plummet.Engine;

namespace Plummet.Tests.Engine;

/// <summary>The mouse button listener finds the windowing layer's functions by name in the shipped library.</summary>
public class ElfSymbolsTests
{
    [Fact]
    public void The_shipped_library_names_the_functions_the_mouse_button_listener_needs_and_other_files_give_nothing()
    {
        if (!OperatingSystem.IsLinux()) return;
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(lib), lib);
        var found = ElfSymbols.Read(lib, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
        Assert.NotNull(found);
        Assert.All(found!.Values, v => Assert.True(v > 0));
        Assert.Equal(3, found.Values.Distinct().Count());

        // The lookup is all or nothing: InitWindow was found above, yet one unknown name beside it
        // makes the whole result null.
        Assert.Null(ElfSymbols.Read(lib, "InitWindow", "noSuchFunction"));
        var notElf = Path.GetTempFileName();
        try
        {
            File.WriteAllText(notElf, "not a library");
            Assert.Null(ElfSymbols.Read(notElf, "InitWindow"));
        }
        finally { File.Delete(notElf); }
    }
}
