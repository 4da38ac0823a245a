namespace Vantage.Desktop;

public static class Program
{
    public static int Main(string[] args) => Commands.Execute(args, Console.Out, Console.Error);
}
