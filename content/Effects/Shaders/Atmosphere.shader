{
  "name": "Environment/Atmosphere",
  "queue": "Background",
  "tags": { "RenderType": "Background" },
  "properties": { "_SunColor": [1, 0.9, 0.7, 1], "_SunDirection": [0.3, 0.6, 0.5, 0], "_ZenithColor": [0.15, 0.35, 0.75, 1], "_HorizonColor": [0.7, 0.8, 0.9, 1] },
  "passes": [ { "zWrite": false, "cull": "Off", "program": "Atmosphere.glsl" } ]
}
