Console.WriteLine("Velmor.Pack: not built yet");
