namespace Vantage.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HostTiming.ProgramEntered();
        WindowsConsole.AttachToParent();
        if (args.Length > 0 && args[0] == Audio.SoundCheck.Command) return Audio.SoundCheck.Run(args);
        int code = Commands.Execute(args, Console.Out, Console.Error);
        // VANTAGE_LOADED=1: which assemblies the run needed, so a check can tell that play never loads the editor.
        if (Environment.GetEnvironmentVariable("VANTAGE_LOADED") == "1")
            Console.Error.WriteLine("loaded: " + string.Join(", ", AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).Order(StringComparer.Ordinal)));
        return code;
    }
}
