using Parkway.Desktop.Tests.Support;

namespace Parkway.Desktop.Tests;

/// <summary>The quick-click hook finds its functions by name in the raylib library that ships with the game.</summary>
public class ElfSymbolsTests
{
    private static string ShippedRaylib =>
        Path.Combine(Path.GetDirectoryName(ParkwayProgram.DllPath)!, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void Finds_exported_and_local_functions_of_the_shipped_raylib_and_leaves_out_unknown_names()
    {
        var found = ElfSymbols.Read(ShippedRaylib, "InitWindow", "glfwSetMouseButtonCallback", "MouseButtonCallback", "NoSuchFunction");
        Assert.Equal(new[] { "InitWindow", "MouseButtonCallback", "glfwSetMouseButtonCallback" }, found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.True(v > 0));
        Assert.Equal(3, found.Values.Distinct().Count());

        // Loaded, the exported function sits at the library's page-aligned base plus the value read.
        var library = System.Runtime.InteropServices.NativeLibrary.Load(ShippedRaylib);
        long address = System.Runtime.InteropServices.NativeLibrary.GetExport(library, "InitWindow");
        Assert.Equal(0, (address - found["InitWindow"]) % 4096);
    }

    [Fact]
    public void A_file_that_is_not_elf_is_refused()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["not.so"], new string('x', 100));
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(dir["not.so"], "InitWindow"));
    }
}
