Console.WriteLine("Velmor client: not built yet");
