/*
 * Prints one console line and exits with code 0, whatever the arguments.
 */
namespace DriftGarage;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("DriftGarage: the window comes with the rendering layer.");
        return 0;
    }
}
