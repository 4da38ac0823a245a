namespace Vantage.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HostTiming.ProgramEntered();
        WindowsConsole.AttachToParent();
        if (args.Length > 0 && args[0] == Audio.SoundCheck.Command) return Audio.SoundCheck.Run(args);
        return Commands.Execute(args, Console.Out, Console.Error);
    }
}
