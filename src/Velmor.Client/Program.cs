using Velmor.Client;

return ClientApp.Run(args, Console.Out, Console.Error, processEnds: true);
