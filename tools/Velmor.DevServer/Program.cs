Console.WriteLine("Velmor.DevServer: not built yet");
