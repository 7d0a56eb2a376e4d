/*
 * The floor of the memory bench: a raylib window of the program's size under the same GL driver,
 * drawing what every frame of the program draws at least (a cleared background, a blended texture,
 * a filled shape and text) at the game's 30 frames a second, and nothing of ours. Its resident
 * memory is what the window and the GL driver cost before the program adds any.
 *
 * Built against the libraylib.so the program ships; declares the few raylib calls it makes.
 * usage: floor SECONDS (prints "ready" once the first second is drawn)
 */
#include <stdio.h>
#include <stdlib.h>

typedef struct { unsigned char r, g, b, a; } Color;
typedef struct { void *data; int width, height, mipmaps, format; } Image;
typedef struct { unsigned int id; int width, height, mipmaps, format; } Texture;

void InitWindow(int width, int height, const char *title);
void SetTraceLogLevel(int level);
void SetTargetFPS(int fps);
int WindowShouldClose(void);
void BeginDrawing(void);
void EndDrawing(void);
void ClearBackground(Color color);
Image GenImageColor(int width, int height, Color color);
Texture LoadTextureFromImage(Image image);
void DrawTexture(Texture texture, int x, int y, Color tint);
void DrawRectangle(int x, int y, int width, int height, Color color);
void DrawText(const char *text, int x, int y, int size, Color color);

int main(int argc, char **argv)
{
    int seconds = argc > 1 ? atoi(argv[1]) : 30;
    SetTraceLogLevel(4); /* warnings and errors only */
    InitWindow(540, 960, "Fernwhistle floor");
    SetTargetFPS(30);
    Texture texture = LoadTextureFromImage(GenImageColor(256, 256, (Color){200, 100, 50, 255}));
    for (int frame = 0; frame < seconds * 30 && !WindowShouldClose(); frame++) {
        BeginDrawing();
        ClearBackground((Color){15, 28, 46, 255});
        DrawTexture(texture, 100, 100, (Color){255, 255, 255, 200});
        DrawRectangle(50, 500, 400, 60, (Color){240, 180, 60, 230});
        DrawText("Fernwhistle", 60, 700, 30, (Color){255, 255, 255, 255});
        EndDrawing();
        if (frame == 30) {
            printf("ready\n");
            fflush(stdout);
        }
    }
    return 0;
}
