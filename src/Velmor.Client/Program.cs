/*
 * Runs the client, then ends the process with its exit code.
 */
using Velmor.Client;

// Lambdas, so Console.Out is first touched on a worker.
return ProcessEnd.Exit(ClientApp.Run(args, new ConsoleWriter(() => Console.Out), new ConsoleWriter(() => Console.Error), processEnds: true));
