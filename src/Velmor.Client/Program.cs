using Velmor.Client;

return ProcessEnd.Exit(ClientApp.Run(args, Console.Out, Console.Error, processEnds: true));
