using Avalonia;
namespace Vimbrel.Desktop;
internal static class Program
{
    [STAThread]
    public static int Main(string[] args) => 0;
}
