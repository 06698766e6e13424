import { defineConfig } from "vite";

// The build lands where the studio's project file embeds it; the studio serves it from one origin,
// so every address is relative to its root.
export default defineConfig({
  base: "/",
  build: { target: "es2022", assetsInlineLimit: 0, chunkSizeWarningLimit: 1024 },
});
