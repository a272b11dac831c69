/*
 * Prints one line and exits with code 0.
 */
namespace HelloWorld;

internal static class Program
{
    private static int Main()
    {
        Console.WriteLine("hello");
        return 0;
    }
}
